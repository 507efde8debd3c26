using Engine.Tracking;
using OpenCvSharp;

namespace Engine.Vision.Sources;

/// <summary>
/// Where the recogniser's frames come from. Opened and read on the tracker's own thread; a source that
/// cannot go on throws <see cref="CameraSourceException"/> with a sentence for the user.
/// </summary>
public interface ICameraSource : IDisposable
{
    /// <summary>What the source is, for messages: "the webcam /dev/video0", "the video file ...".</summary>
    string Description { get; }

    /// <summary>Vertical field of view of the pictures in degrees.</summary>
    float VerticalFieldOfView { get; }

    /// <summary>Gets ready to deliver; the dataset is for sources that draw its pages.</summary>
    void Open(TrackingDataset dataset);

    /// <summary>Waits for the next picture, writes it into <paramref name="frame"/> (BGR) and returns its time in seconds on the source's clock.</summary>
    double Read(Mat frame);

    /// <summary>A problem the source went on past since the last call (a picture it skipped), or null; called from the tracker's thread.</summary>
    string? TakeWarning() => null;
}
