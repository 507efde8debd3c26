using System.Numerics;

namespace Engine.Rendering;

/// <summary>Where a 3D camera stands and looks, and its vertical field of view in degrees.</summary>
public readonly record struct CameraView(Vector3 Position, Vector3 Target, Vector3 Up, float FieldOfView);
