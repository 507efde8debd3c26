namespace Engine.Objects;

/// <summary>Base of everything a scene or a content file can name: scene objects, components and data assets.</summary>
public abstract class EngineObject
{
    public virtual string Name { get; set; } = string.Empty;

    /// <summary>True once the engine has destroyed the object; a destroyed object takes part in nothing.</summary>
    public bool IsDestroyed { get; internal set; }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
