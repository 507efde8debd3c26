namespace Engine.Tracking;

/// <summary>
/// Finds the dataset's targets in a camera's frames. Heavy work runs on the backend's own threads; the
/// engine calls every member from the main thread.
/// </summary>
public interface ITrackerBackend : IDisposable
{
    /// <summary>Begins loading the targets and reading the camera; returns at once.</summary>
    void Start(TrackingDataset dataset);

    /// <summary>True once the targets are loaded and frames are being processed.</summary>
    bool IsReady { get; }

    /// <summary>Why the backend cannot run (no camera, a bad page image); null while all is well.</summary>
    string? Error { get; }

    /// <summary>
    /// A problem the backend went on past (a camera picture it skipped), once each, for the log; null
    /// when there is none. Called on every frame until it returns null.
    /// </summary>
    string? TakeWarning() => null;

    /// <summary>
    /// The newest frame processed since the last call, or null when there is none. Its picture's bytes
    /// may be reused for a later frame once this is called again, so upload them before.
    /// </summary>
    TrackerFrame? TakeFrame();
}
