using System.Numerics;
using Engine.Tracking;

namespace Engine.Vision.Recognition;

/// <summary>
/// One page in one frame: its status, its smoothed pose (engine convention, see <see cref="TargetObservation"/>)
/// and, when it was measured in this frame, its unsmoothed corners in frame pixels (top-left, top-right, bottom-right, bottom-left).
/// </summary>
public sealed record RecognizedPage(string Name, TrackingStatus Status, Matrix4x4? Pose, Vector2[]? Corners)
{
    public TargetObservation ToObservation() => new(Name, Status, Pose);
}
