using Engine.Objects;
using Engine.Registry;

namespace Generics.Variables;

/// <summary>Marks an object that hurts what its trigger volume touches, by <see cref="DamageAmount"/>.</summary>
[ContentType]
public class DamageDealer : Behaviour
{
    public FloatReference DamageAmount = new();
}
