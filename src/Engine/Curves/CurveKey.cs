namespace Engine.Curves;

/// <summary>One point of a <see cref="ValueCurve"/>.</summary>
public sealed class CurveKey
{
    public float Time;

    public float Value;
}
