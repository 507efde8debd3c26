using Engine.Tracking;
using Engine.Vision.Sources;
using OpenCvSharp;

namespace Vision.Tests.Support;

/// <summary>A virtual camera that takes its next picture only when let, until it is set free (see <see cref="SteppedTracker"/>).</summary>
internal sealed class SteppedCamera(VirtualCameraOptions options) : ICameraSource
{
    private readonly SemaphoreSlim m_Go = new(0);
    private volatile bool m_Free;

    public VirtualCamera Camera { get; } = new(options with { RealTime = false });

    public string Description => Camera.Description;

    public float VerticalFieldOfView => Camera.VerticalFieldOfView;

    public void Open(TrackingDataset dataset) => Camera.Open(dataset);

    public double Read(Mat frame)
    {
        while (!m_Free && !m_Go.Wait(TimeSpan.FromMilliseconds(20)))
        {
        }

        return Camera.Read(frame);
    }

    /// <summary>Lets one more picture be taken.</summary>
    public void Let() => m_Go.Release();

    /// <summary>Pictures come at once from now on, so a tracker stopping is not held in a read.</summary>
    public void Free() => m_Free = true;

    public void Dispose() => Camera.Dispose();
}
