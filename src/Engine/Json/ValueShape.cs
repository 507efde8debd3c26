/*
 * Classifies a type by testing it against the supported forms in turn, and caches the answer in a
 * static dictionary shared by all threads. Only the outermost layer is decided here; callers pass
 * Element back to Of to go deeper, as with int[][], whose element is int[]. A type that matches
 * nothing gets Unsupported rather than an exception.
 */
using System.Collections;
using System.Collections.Concurrent;

namespace Engine.Json;

/// <summary>What kind of value a field type holds, and the element type of lists, arrays and nullables.</summary>
internal sealed record ValueShape(ValueShapeKind Kind, Type? Element = null)
{
    private static readonly ConcurrentDictionary<Type, ValueShape> s_Shapes = new();

    /// <summary>The shape of a type, worked out once per type.</summary>
    public static ValueShape Of(Type type) => s_Shapes.GetOrAdd(type, For);

    /// <summary>
    /// Depends on the type alone, so threads racing on an uncached type may both run it, but one
    /// result is kept.
    /// </summary>
    public static ValueShape For(Type type)
    {
        if (type == typeof(string))
        {
            return new(ValueShapeKind.String);
        }

        if (type == typeof(bool))
        {
            return new(ValueShapeKind.Boolean);
        }

        if (type == typeof(int))
        {
            return new(ValueShapeKind.Int32);
        }

        if (type == typeof(long))
        {
            return new(ValueShapeKind.Int64);
        }

        if (type == typeof(float))
        {
            return new(ValueShapeKind.Single);
        }

        if (type == typeof(double))
        {
            return new(ValueShapeKind.Double);
        }

        if (type.IsEnum)
        {
            return new(ValueShapeKind.Enum);
        }

        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            return new(ValueShapeKind.Nullable, underlying);
        }

        // An array such as int[,] falls through to Unsupported, since the record test rejects
        // anything enumerable.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            return new(ValueShapeKind.Array, type.GetElementType());
        }

        // Matches List<> exactly; a class derived from it ends as Unsupported.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return new(ValueShapeKind.List, type.GetGenericArguments()[0]);
        }

        // Structs, interfaces, abstract classes and classes without a public parameterless
        // constructor are not records.
        if (type.IsClass && !type.IsAbstract && !typeof(IEnumerable).IsAssignableFrom(type)
            && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            return new(ValueShapeKind.Record);
        }

        return new(ValueShapeKind.Unsupported);
    }
}
