namespace Generics.Variables;

/// <summary>
/// A number that is either written in place or taken from a shared <see cref="FloatVariable"/>, so
/// content can start with a constant and move to a shared value without touching the code that reads it.
/// </summary>
public class FloatReference
{
    public bool UseConstant = true;

    public float ConstantValue;

    public FloatVariable? Variable;

    public FloatReference()
    {
    }

    public FloatReference(float value)
    {
        ConstantValue = value;
    }

    /// <summary>
    /// Follows the variable live. A reference switched to the variable but left without one reads 0,
    /// the same as an unset number, rather than failing in the middle of a frame.
    /// </summary>
    public float Value => UseConstant ? ConstantValue : Variable?.Value ?? 0f;

    public static implicit operator float(FloatReference reference) => reference.Value;
}
