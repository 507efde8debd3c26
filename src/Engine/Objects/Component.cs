/*
 * Links a component to its scene object and forwards name, tag, context and component lookups
 * there. GameObject calls Attach right after construction; until then the forwarding members
 * throw, so a component's constructor cannot use them.
 */
using Engine.Core;

namespace Engine.Objects;

/// <summary>A part of a scene object. Every component belongs to exactly one <see cref="Objects.GameObject"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? m_GameObject;

    public GameObject GameObject =>
        m_GameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object. Add it with GameObject.AddComponent.");

    public Transform Transform => GameObject.Transform;

    public EngineContext Context => GameObject.Context;

    /// <summary>Components share the name of their scene object.</summary>
    public override string Name
    {
        // Reads the field, not the throwing property, so ToString also works before attachment;
        // the setter still throws then.
        get => m_GameObject?.Name ?? string.Empty;
        set => GameObject.Name = value;
    }

    public string Tag => GameObject.Tag;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInParent<T>(includeInactive);

    /// <summary>
    /// Sets only this side of the link; the calling GameObject puts the component into its own
    /// list.
    /// </summary>
    internal void Attach(GameObject owner) => m_GameObject = owner;
}
