using System.Numerics;

namespace Engine.Vision.Sources;

/// <summary>
/// What the virtual camera drew: the dataset page in view (null when none), its true corners in frame
/// pixels (top-left, top-right, bottom-right, bottom-left) and its true pose in the engine's convention.
/// </summary>
public sealed record VirtualShot(int? PageIndex, string? PageName, Vector2[]? Corners, Matrix4x4? Pose, VirtualView View);
