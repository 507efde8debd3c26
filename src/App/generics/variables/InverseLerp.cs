namespace Generics.Variables;

/// <summary>Where a value lies between two others, as the fraction the fill and audio behaviours show.</summary>
internal static class InverseLerp
{
    /// <summary>(v - a) / (b - a) clamped to 0..1; 0 for an empty range, where every value is as far as the start.</summary>
    public static float Of(float a, float b, float v)
    {
        if (a == b)
        {
            return 0f;
        }

        return Math.Clamp((v - a) / (b - a), 0f, 1f);
    }
}
