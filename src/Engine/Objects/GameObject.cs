using Engine.Core;
using Engine.Scenes;

namespace Engine.Objects;

/// <summary>
/// A scene object: a name, a tag, its own active flag, a transform with ordered children and a list of
/// components. An object takes part in the frame loop only while it is active in the hierarchy of a
/// loaded scene; templates (objects outside any scene) never run hooks.
/// </summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> m_Components = [];
    private bool m_ActiveSelf = true;

    internal GameObject(EngineContext context, string name, bool rectTransform)
    {
        Context = context;
        Name = name;
        Transform = rectTransform ? new RectTransform() : new Transform();
        Transform.Attach(this);
        m_Components.Add(Transform);
    }

    public EngineContext Context { get; }

    public Transform Transform { get; private set; }

    /// <summary>The transform as a UI rectangle, or null for an object without one.</summary>
    public RectTransform? RectTransform => Transform as RectTransform;

    public string Tag { get; set; } = Untagged;

    public bool ActiveSelf => m_ActiveSelf;

    /// <summary>Active itself, every parent active, and the root in a loaded scene.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (!m_ActiveSelf || IsDestroyed)
            {
                return false;
            }

            var parent = Transform.Parent;
            return parent is null ? OwnerScene is { IsLoaded: true } : parent.GameObject.ActiveInHierarchy;
        }
    }

    /// <summary>The scene the object's root belongs to; null for templates.</summary>
    public Scene? Scene => Transform.Root.GameObject.OwnerScene;

    /// <summary>Set on root objects only.</summary>
    internal Scene? OwnerScene { get; set; }

    public IReadOnlyList<Component> Components => m_Components;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Activates or deactivates the object; hooks of the subtree run at once.</summary>
    public void SetActive(bool value)
    {
        if (m_ActiveSelf == value || IsDestroyed)
        {
            return;
        }

        var wasActive = ActiveInHierarchy;
        m_ActiveSelf = value;
        Lifecycle.AfterActivityChange(this, wasActive);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component; on an active object its Awake and OnEnable run before this returns.</summary>
    public Component AddComponent(Type type)
    {
        var component = AddComponentUnawakened(type);
        if (component is Behaviour behaviour && ActiveInHierarchy)
        {
            Lifecycle.Wake(behaviour);
        }

        return component;
    }

    /// <summary>Adds a component without running any hook; used while a scene file is still being read.</summary>
    internal Component AddComponentUnawakened(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a component type that can be added.", nameof(type));
        }

        if (typeof(Transform).IsAssignableFrom(type))
        {
            throw new ArgumentException($"{Name} already has a transform; a scene object has exactly one.", nameof(type));
        }

        var component = (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException($"{type.Name} could not be constructed."));
        component.Attach(this);
        m_Components.Add(component);
        return component;
    }

    internal void RemoveComponent(Component component) => m_Components.Remove(component);

    /// <summary>Replaces a plain transform by a UI rectangle; only before the object has children or a parent.</summary>
    internal void UseRectTransform()
    {
        if (Transform is RectTransform)
        {
            return;
        }

        if (Transform.Parent is not null || Transform.ChildCount > 0)
        {
            throw new InvalidOperationException($"{Name}: a transform can become a rectangle only before it is placed in a hierarchy.");
        }

        var rect = new RectTransform();
        rect.Attach(this);
        rect.CopyLocalPose(Transform);
        m_Components[0] = rect;
        Transform = rect;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in m_Components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type) =>
        m_Components.FirstOrDefault(c => type.IsInstanceOfType(c) && !c.IsDestroyed);

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class =>
        m_Components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    /// <summary>First match on this object or below it, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in Transform.Descend(includeInactive))
        {
            var found = go.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        Transform.Descend(includeInactive).SelectMany(go => go.GetComponents<T>()).ToArray();

    /// <summary>First match on this object or one of its parents, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            var found = t.GameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}
