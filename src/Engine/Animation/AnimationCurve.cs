namespace Engine.Animation;

/// <summary>The keys of one animated member: a member of a component on the animated object or on one of its descendants.</summary>
public sealed class AnimationCurve
{
    /// <summary>Child path from the animated object ("A/B" walks children by name); empty for the object itself.</summary>
    public string Path = string.Empty;

    /// <summary>A registered component type name, or "Transform", "RectTransform" or "GameObject".</summary>
    public string Component = string.Empty;

    public string Property = string.Empty;

    public List<AnimationKey> Keys = [];

    internal string Describe(int index)
    {
        var where = string.IsNullOrEmpty(Path) ? "the animated object" : $"\"{Path}\"";
        return $"curve {index + 1} ({Component}.{Property} of {where})";
    }
}
