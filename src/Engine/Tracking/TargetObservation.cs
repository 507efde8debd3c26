using System.Numerics;

namespace Engine.Tracking;

/// <summary>
/// What the tracker says about one target in one camera frame. <see cref="Pose"/> places the target in
/// the camera's own space (x right, y up, z forward): the target's x runs along the page's width to
/// the right, its z towards the page's top edge and its y out of the printed side; one unit is one scene
/// unit of the printed size. Null when there is no pose.
/// </summary>
public readonly record struct TargetObservation(string Name, TrackingStatus Status, Matrix4x4? Pose);
