using Engine.Assets;
using Engine.Registry;

namespace Generics.Variables;

/// <summary>A number shared between scenes and objects that should not know about each other.</summary>
[ContentType]
public class FloatVariable : DataAsset
{
    public float Value;

    public void SetValue(float value)
    {
        Value = value;
    }

    /// <summary>Takes the other variable's current value; later changes to it are not followed.</summary>
    public void SetValue(FloatVariable value)
    {
        Value = value.Value;
    }

    public void ApplyChange(float amount)
    {
        Value += amount;
    }

    public void ApplyChange(FloatVariable amount)
    {
        Value += amount.Value;
    }
}
