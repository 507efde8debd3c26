namespace Engine.Rendering;

public enum ShapeKind
{
    /// <summary>A unit square in the x-y plane.</summary>
    Quad,

    /// <summary>A unit square in the x-z plane, facing up.</summary>
    Plane,

    Cube,
}
