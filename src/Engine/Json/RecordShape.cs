using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Json;

/// <summary>The mapped fields of one record type, found once by reflection.</summary>
internal sealed class RecordShape
{
    private static readonly ConcurrentDictionary<Type, RecordShape> s_Shapes = new();

    public RecordShape(Type type)
    {
        // Readonly fields belong to the constructor, not to the document.
        var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => !f.IsInitOnly)
            .OrderBy(f => Depth(f.DeclaringType!))
            .ThenBy(f => f.MetadataToken)
            .ToList();

        // A field hidden with "new" in a derived record wins over the base one of the same name.
        ByName = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var field in fields)
        {
            ByName[field.Name] = field;
        }

        InOrder = fields.Where(f => ByName[f.Name] == f).ToArray();
    }

    /// <summary>The shape of a record type, found once per type.</summary>
    public static RecordShape Of(Type type) => s_Shapes.GetOrAdd(type, static t => new RecordShape(t));

    public Dictionary<string, FieldInfo> ByName { get; }

    public FieldInfo[] InOrder { get; }

    private static int Depth(Type type)
    {
        var depth = 0;
        for (var t = type.BaseType; t is not null; t = t.BaseType)
        {
            depth++;
        }

        return depth;
    }
}
