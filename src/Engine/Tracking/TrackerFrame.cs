namespace Engine.Tracking;

/// <summary>
/// One processed camera frame: the picture (RGBA rows top first, or null when the backend shows none),
/// the camera's vertical field of view in degrees, and the targets it holds. Targets not listed have no pose.
/// </summary>
public sealed record TrackerFrame(int Width, int Height, byte[]? Rgba, float VerticalFieldOfView, IReadOnlyList<TargetObservation> Targets)
{
    /// <summary>When the picture came from the camera, as a <see cref="System.Diagnostics.Stopwatch"/> timestamp; 0 when not known.</summary>
    public long CapturedAt { get; init; }

    /// <summary>Every pixel of the picture has full alpha, as a camera's do.</summary>
    public bool IsOpaque { get; init; }
}
