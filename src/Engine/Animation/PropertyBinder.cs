/*
 * Turns the path, component name and property name of a curve into a PropertyBinding, whose two
 * delegates read and write the member as a Vector3. Bind picks the object first, then treats
 * GameObject, Transform and RectTransform by name and sends other names through the registry to
 * ComponentMember. Names are looked up only here; afterwards the delegates work on the object they
 * captured. Whatever cannot be matched ends in a ContentException, so a returned binding has a
 * member and a kind.
 */
using System.Numerics;
using System.Reflection;
using Engine.Objects;
using Engine.Registry;
using Engine.Serialization;

namespace Engine.Animation;

/// <summary>
/// Finds the member a curve names under an animated object: transform and rectangle members, the
/// object's active flag, and float, int, bool, Vector2 and Vector3 members of registered components
/// (stored members, or public properties with a public getter and setter declared in our assemblies).
/// </summary>
internal static class PropertyBinder
{
    public const string GameObjectName = "GameObject";
    public const string ActiveProperty = "Active";

    /// <summary>The binding, or a <see cref="ContentException"/> saying what is missing.</summary>
    public static PropertyBinding Bind(ComponentRegistry registry, GameObject root, AnimationCurve curve)
    {
        // An empty path animates the root itself. The throw belongs only to the second branch,
        // where Find gave nothing.
        var go = string.IsNullOrEmpty(curve.Path)
            ? root
            : root.Transform.Find(curve.Path)?.GameObject
                ?? throw new ContentException($"\"{root.Name}\" has no child \"{curve.Path}\"");

        switch (curve.Component)
        {
            // These three names are matched with exact case before the registry is asked, so a
            // registered component of the same name would not be reached.
            case GameObjectName:
                return curve.Property == ActiveProperty
                    ? new PropertyBinding(go, ActiveProperty, AnimatedValueKind.Bool,
                        () => PropertyBinding.FromBool(go.ActiveSelf), v => go.SetActive(PropertyBinding.ToBool(v)))
                    : throw new ContentException($"the only animatable member of a GameObject is {ActiveProperty}");
            case nameof(Transform):
                return TransformMember(go.Transform, curve.Property)
                    ?? throw new ContentException($"Transform has no animatable member \"{curve.Property}\"; it has LocalPosition, LocalScale and LocalEulerAngles");
            case nameof(RectTransform):
                var rect = go.RectTransform ?? throw new ContentException($"\"{go.Name}\" has no RectTransform");
                // Rectangle members are tried first, then those shared with Transform; each helper
                // returns null for a name it does not know, which lets the chain go on to the
                // exception.
                return RectMember(rect, curve.Property) ?? TransformMember(rect, curve.Property)
                    ?? throw new ContentException($"RectTransform has no animatable member \"{curve.Property}\"; it has AnchoredPosition, SizeDelta, AnchorMin, AnchorMax, LocalPosition, LocalScale and LocalEulerAngles");
        }

        var type = registry.Resolve(curve.Component, typeof(Component));
        var component = go.GetComponent(type) ?? throw new ContentException($"\"{go.Name}\" has no {curve.Component}");
        return ComponentMember(registry, component, curve.Property);
    }

    private static PropertyBinding? TransformMember(Transform t, string property) => property switch
    {
        nameof(Transform.LocalPosition) => new(t, property, AnimatedValueKind.Vector3, () => t.LocalPosition, v => t.LocalPosition = v),
        nameof(Transform.LocalScale) => new(t, property, AnimatedValueKind.Vector3, () => t.LocalScale, v => t.LocalScale = v),
        nameof(Transform.LocalEulerAngles) => new(t, property, AnimatedValueKind.Vector3, () => t.LocalEulerAngles, v => t.LocalEulerAngles = v),
        _ => null,
    };

    private static PropertyBinding? RectMember(RectTransform r, string property) => property switch
    {
        nameof(RectTransform.AnchoredPosition) => Vector2Member(r, property, () => r.AnchoredPosition, v => r.AnchoredPosition = v),
        nameof(RectTransform.SizeDelta) => Vector2Member(r, property, () => r.SizeDelta, v => r.SizeDelta = v),
        nameof(RectTransform.AnchorMin) => Vector2Member(r, property, () => r.AnchorMin, v => r.AnchorMin = v),
        nameof(RectTransform.AnchorMax) => Vector2Member(r, property, () => r.AnchorMax, v => r.AnchorMax = v),
        _ => null,
    };

    /// <summary>
    /// Z is 0 on reading and dropped on writing, so (3, 4) travels as (3, 4, 0).
    /// </summary>
    private static PropertyBinding Vector2Member(RectTransform r, string property, Func<Vector2> get, Action<Vector2> set) =>
        new(r, property, AnimatedValueKind.Vector2, () => new Vector3(get(), 0), v => set(new Vector2(v.X, v.Y)));

    private static PropertyBinding ComponentMember(ComponentRegistry registry, Component component, string property)
    {
        var type = component.GetType();
        Type memberType;
        Func<object?> get;
        Action<object?> set;
        // A stored member wins over a property of the same name. The property fallback needs both
        // accessors public, no index parameters and a declaring type the registry counts as its
        // own, so a property inherited from a foreign base type is refused.
        if (SerializableMembers.Find(type, property) is { } stored)
        {
            memberType = stored.Type;
            get = () => stored.GetValue(component);
            set = value => stored.SetValue(component, value);
        }
        else if (type.GetProperty(property, BindingFlags.Public | BindingFlags.Instance) is
                 { GetMethod.IsPublic: true, SetMethod.IsPublic: true } p
                 && p.GetIndexParameters().Length == 0 && registry.IsOwnType(p.DeclaringType!))
        {
            memberType = p.PropertyType;
            get = () => p.GetValue(component);
            set = value => p.SetValue(component, value);
        }
        else
        {
            throw new ContentException($"{type.Name} has no animatable member \"{property}\" (a public float, int, bool, Vector2 or Vector3 field or settable property, or a [Serialized] member)");
        }

        // The kind is settled from the declared type at binding time, which is what lets the casts
        // in ToVector and FromVector go unchecked later.
        var kind = KindOf(memberType)
            ?? throw new ContentException($"{type.Name}.{property} is {Wording.A(memberType.Name)}, which cannot be animated (float, int, bool, Vector2 and Vector3 can)");
        return new PropertyBinding(component, property, kind, () => ToVector(get(), kind), v => set(FromVector(v, kind)));
    }

    /// <summary>
    /// Types must match exactly: a double, an enum or a nullable float gives null and is refused by
    /// the caller.
    /// </summary>
    private static AnimatedValueKind? KindOf(Type type) =>
        type == typeof(float) ? AnimatedValueKind.Float
        : type == typeof(int) ? AnimatedValueKind.Int
        : type == typeof(bool) ? AnimatedValueKind.Bool
        : type == typeof(Vector2) ? AnimatedValueKind.Vector2
        : type == typeof(Vector3) ? AnimatedValueKind.Vector3
        : null;

    /// <summary>
    /// Unboxing needs the exact type, which KindOf has ensured. An int passes through a float, so
    /// magnitudes above 16,777,216 can lose their last digits.
    /// </summary>
    private static Vector3 ToVector(object? value, AnimatedValueKind kind) => kind switch
    {
        AnimatedValueKind.Float => new Vector3((float)value!, 0, 0),
        AnimatedValueKind.Int => new Vector3((int)value!, 0, 0),
        AnimatedValueKind.Bool => PropertyBinding.FromBool((bool)value!),
        AnimatedValueKind.Vector2 => new Vector3((Vector2)value!, 0),
        _ => (Vector3)value!,
    };

    /// <summary>
    /// Each arm boxes the member's own type, because the reflective setter receives a plain object.
    /// Ints are rounded with halves going to the even number, so 2.5 is written as 2 and 3.5 as 4.
    /// </summary>
    private static object FromVector(Vector3 value, AnimatedValueKind kind) => kind switch
    {
        AnimatedValueKind.Float => value.X,
        AnimatedValueKind.Int => PropertyBinding.ToInt(value),
        AnimatedValueKind.Bool => PropertyBinding.ToBool(value),
        AnimatedValueKind.Vector2 => new Vector2(value.X, value.Y),
        _ => value,
    };
}
