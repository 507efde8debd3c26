using System.Numerics;
using Engine.Objects;

namespace Engine.Animation;

/// <summary>
/// One animated member of one object. Values travel as a Vector3 whatever the kind: a number in X, a
/// vector in its components. Two bindings of the same member of the same object are equal, so values of
/// two clips meet in a crossfade.
/// </summary>
internal sealed class PropertyBinding : IEquatable<PropertyBinding>
{
    private readonly Func<Vector3> m_Get;
    private readonly Action<Vector3> m_Set;

    public PropertyBinding(EngineObject target, string member, AnimatedValueKind kind, Func<Vector3> get, Action<Vector3> set)
    {
        Target = target;
        Member = member;
        Kind = kind;
        m_Get = get;
        m_Set = set;
    }

    public EngineObject Target { get; }

    public string Member { get; }

    public AnimatedValueKind Kind { get; }

    /// <summary>Flags and whole numbers jump from key to key; floats and vectors are interpolated.</summary>
    public bool Steps => Kind is AnimatedValueKind.Bool or AnimatedValueKind.Int;

    public int Width => Kind switch
    {
        AnimatedValueKind.Vector2 => 2,
        AnimatedValueKind.Vector3 => 3,
        _ => 1,
    };

    public Vector3 Read() => m_Get();

    public void Write(Vector3 value)
    {
        if (!Target.IsDestroyed)
        {
            m_Set(value);
        }
    }

    public static Vector3 FromBool(bool value) => new(value ? 1f : 0f, 0, 0);

    /// <summary>A flag curve means "on" from 0.5 up, so a crossfade between off and on switches halfway.</summary>
    public static bool ToBool(Vector3 value) => value.X >= 0.5f;

    public static int ToInt(Vector3 value) => (int)MathF.Round(value.X);

    public bool Equals(PropertyBinding? other) =>
        other is not null && ReferenceEquals(Target, other.Target) && Member == other.Member;

    public override bool Equals(object? obj) => Equals(obj as PropertyBinding);

    public override int GetHashCode() => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Target), Member);
}
