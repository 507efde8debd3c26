namespace Engine.Animation;

/// <summary>One key of a curve: a time in seconds and a value, a number or a vector of 2 or 3 numbers.</summary>
public sealed class AnimationKey
{
    public float Time;

    /// <summary>A number (for float, int and flag members) or a <see cref="System.Numerics.Vector2"/> / <see cref="System.Numerics.Vector3"/>.</summary>
    public object? Value;
}
