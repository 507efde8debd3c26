namespace Engine.Animation;

/// <summary>The type of an animated member, which decides how its curve is read and whether it steps.</summary>
internal enum AnimatedValueKind
{
    Float,
    Int,
    Bool,
    Vector2,
    Vector3,
}
