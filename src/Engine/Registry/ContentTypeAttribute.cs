namespace Engine.Registry;

/// <summary>
/// Marks a component or data asset type that content files may name. Nothing else can be created or
/// called from a scene, template, asset file or bundle.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ContentTypeAttribute(string? name = null) : Attribute
{
    /// <summary>The name content uses; the class name when not given.</summary>
    public string? Name { get; } = name;
}
