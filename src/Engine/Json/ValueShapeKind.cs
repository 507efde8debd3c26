namespace Engine.Json;

/// <summary>How the mapper reads and writes a field type.</summary>
internal enum ValueShapeKind
{
    Unsupported,
    String,
    Boolean,
    Int32,
    Int64,
    Single,
    Double,
    Enum,
    Nullable,
    Record,
    List,
    Array,
}
