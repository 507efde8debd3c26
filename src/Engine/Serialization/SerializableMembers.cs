/*
 * Works out by reflection which members of a type can be stored, and keeps the answer per type.
 * For returns the cached list, with Collect building it on a type's first request, and Find
 * searches that list by name.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Engine.Registry;

namespace Engine.Serialization;

/// <summary>
/// The stored members of a type: its public instance fields, and non-public fields or properties marked
/// <see cref="SerializedAttribute"/>, base class members first, in declaration order.
/// </summary>
public static class SerializableMembers
{
    private const BindingFlags DeclaredInstance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<Type, IReadOnlyList<SerializableMember>> s_Cache = new();

    public static IReadOnlyList<SerializableMember> For(Type type) => s_Cache.GetOrAdd(type, Collect);

    /// <summary>
    /// Case-sensitive. If a derived class hides a base member of the same name, the base one is
    /// found, as it comes first.
    /// </summary>
    public static SerializableMember? Find(Type type, string name) => For(type).FirstOrDefault(m => m.Name == name);

    private static IReadOnlyList<SerializableMember> Collect(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            // Inserting at the front turns the walk upwards around: for C : B : A the chain is A,
            // B, C.
            chain.Insert(0, t);
        }

        var members = new List<SerializableMember>();
        foreach (var t in chain)
        {
            // Reflection promises no order, hence the sort by token. A class's fields come before
            // its properties.
            foreach (var field in t.GetFields(DeclaredInstance).OrderBy(f => f.MetadataToken))
            {
                var marked = field.IsDefined(typeof(SerializedAttribute));
                var isBackingField = field.Name.StartsWith('<');
                // Compiler-made backing fields start with '<' and are skipped even when marked;
                // NonSerialized also wins over a Serialized mark.
                if (isBackingField || field.IsDefined(typeof(NonSerializedAttribute)) || (!field.IsPublic && !marked))
                {
                    continue;
                }

                members.Add(new SerializableMember(field));
            }

            foreach (var property in t.GetProperties(DeclaredInstance).OrderBy(p => p.MetadataToken))
            {
                if (property.IsDefined(typeof(SerializedAttribute)) && property.CanRead && property.CanWrite && property.GetIndexParameters().Length == 0)
                {
                    members.Add(new SerializableMember(property));
                }
            }
        }

        return members;
    }
}
