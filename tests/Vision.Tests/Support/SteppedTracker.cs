using Engine.Tracking;
using Engine.Vision;
using Engine.Vision.Sources;

namespace Vision.Tests.Support;

/// <summary>
/// A tracker on a virtual camera that the test steps picture by picture, seeing the frame each picture
/// gave: what the tracker did is counted in the camera's pictures (its clock runs 1/30 s a picture)
/// and never raced against the machine's speed.
/// </summary>
internal sealed class SteppedTracker : IDisposable
{
    private readonly SteppedCamera m_Source;

    public SteppedTracker(TrackingDataset dataset, VirtualCameraOptions options, TrackerRestOptions? rest)
    {
        m_Source = new SteppedCamera(options);
        Tracker = new OpenCvTracker(m_Source, rest: rest);
        Tracker.Start(dataset);
    }

    public OpenCvTracker Tracker { get; }

    public VirtualCamera Camera => m_Source.Camera;

    /// <summary>Lets the tracker read one picture and returns the frame it made of it.</summary>
    public TrackerFrame Step()
    {
        var before = Tracker.FramesProcessed;
        m_Source.Let();

        // The bound only keeps a broken build from hanging the run.
        if (!Wait.Until(() => Tracker.FramesProcessed > before || Tracker.Error is not null))
        {
            throw new TimeoutException("The tracker made no frame of the picture.");
        }

        Assert.Null(Tracker.Error);
        return Tracker.TakeFrame() ?? throw new InvalidOperationException("A frame was made but none was there to take.");
    }

    /// <summary>Steps <paramref name="pictures"/> pictures and says how many of them the recogniser read.</summary>
    public long StepSearched(int pictures)
    {
        var before = Tracker.PicturesSearched;
        for (var i = 0; i < pictures; i++)
        {
            Step();
        }

        return Tracker.PicturesSearched - before;
    }

    public void Dispose()
    {
        m_Source.Free();
        Tracker.Dispose();
    }
}
