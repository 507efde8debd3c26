using Engine.Objects;

namespace Engine.Core;

/// <summary>
/// The order of the lifecycle hooks. Trees are walked depth first in child order; on each object the
/// behaviours are taken in component order. Waking a behaviour runs Awake once, then OnEnable when it
/// is enabled; a behaviour leaving the running state has its routines stopped before OnDisable.
/// Destruction runs OnDisable for the whole subtree first, then OnDestroy for every behaviour that woke.
/// Every hook is guarded: an exception is logged with the object's name and the walk goes on.
/// </summary>
internal static class Lifecycle
{
    public static void AfterActivityChange(GameObject go, bool wasActive)
    {
        var isActive = go.ActiveInHierarchy;
        if (isActive == wasActive)
        {
            return;
        }

        if (isActive)
        {
            ActivateTree(go);
        }
        else
        {
            DeactivateTree(go);
        }
    }

    public static void AfterEnabledChange(Behaviour behaviour)
    {
        if (behaviour.IsDestroyed || !behaviour.GameObject.ActiveInHierarchy)
        {
            return;
        }

        if (behaviour.Enabled)
        {
            Wake(behaviour);
        }
        else if (behaviour.IsLive)
        {
            Disable(behaviour);
        }
    }

    /// <summary>Brings one behaviour on an active object to the running state.</summary>
    public static void Wake(Behaviour behaviour)
    {
        if (!behaviour.IsAwake)
        {
            behaviour.IsAwake = true;
            Guard(behaviour, "Awake", behaviour.RunAwake);
        }

        if (behaviour.Enabled && !behaviour.IsLive && !behaviour.IsDestroyed && behaviour.GameObject.ActiveInHierarchy)
        {
            behaviour.IsLive = true;
            behaviour.Context.Loop.AddLive(behaviour);
            Guard(behaviour, "OnEnable", behaviour.RunOnEnable);
        }
    }

    public static void ActivateTree(GameObject root)
    {
        foreach (var go in root.Transform.Descend(includeInactive: false))
        {
            foreach (var behaviour in go.Components.OfType<Behaviour>().ToArray())
            {
                // NOTE: a hook may deactivate its own object; the rest of it then stays asleep.
                if (!go.ActiveInHierarchy)
                {
                    break;
                }

                Wake(behaviour);
            }
        }
    }

    public static void DeactivateTree(GameObject root)
    {
        foreach (var go in root.Transform.Descend(includeInactive: true))
        {
            foreach (var behaviour in go.Components.OfType<Behaviour>().ToArray())
            {
                if (behaviour.IsLive)
                {
                    Disable(behaviour);
                }
            }
        }
    }

    public static void Disable(Behaviour behaviour)
    {
        behaviour.IsLive = false;
        behaviour.Context.Loop.RemoveLive(behaviour);
        behaviour.StopAllRoutines();
        Guard(behaviour, "OnDisable", behaviour.RunOnDisable);
    }

    /// <summary>Destroys whole trees: every OnDisable of all of them, then every OnDestroy, then detaches.</summary>
    public static void DestroyTrees(IReadOnlyList<GameObject> roots)
    {
        // A root that lies under another root of the same batch is destroyed with it, once.
        var live = roots.Where(r => !r.IsDestroyed)
            .Where(r => !roots.Any(other => other != r && r.Transform.Parent is not null && r.Transform.IsChildOf(other.Transform)))
            .Distinct()
            .ToArray();
        foreach (var root in live)
        {
            DeactivateTree(root);
        }

        var objects = live.SelectMany(r => r.Transform.Descend(includeInactive: true)).ToArray();
        foreach (var go in objects)
        {
            foreach (var behaviour in go.Components.OfType<Behaviour>().ToArray())
            {
                if (behaviour.IsAwake && !behaviour.IsDestroyed)
                {
                    Guard(behaviour, "OnDestroy", behaviour.RunOnDestroy);
                }
            }
        }

        foreach (var root in live)
        {
            root.Transform.DetachForDestroy();
        }

        foreach (var go in objects)
        {
            foreach (var component in go.Components)
            {
                component.IsDestroyed = true;
            }

            go.IsDestroyed = true;
        }
    }

    public static void DestroyComponent(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        if (component is Transform)
        {
            throw new InvalidOperationException($"The transform of {component.Name} cannot be destroyed on its own. Destroy the scene object instead.");
        }

        if (component is Behaviour behaviour)
        {
            if (behaviour.IsLive)
            {
                Disable(behaviour);
            }

            if (behaviour.IsAwake)
            {
                Guard(behaviour, "OnDestroy", behaviour.RunOnDestroy);
            }
        }

        component.GameObject.RemoveComponent(component);
        component.IsDestroyed = true;
    }

    public static void Guard(Component owner, string hook, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            owner.Context.Log.Error(Describe(hook, owner, ex));
        }
    }

    public static string Describe(string what, Component owner, Exception ex)
    {
        var frame = ex.StackTrace?.Split('\n', 2)[0].Trim();
        var where = string.IsNullOrEmpty(frame) ? string.Empty : " " + frame;
        return $"{what} of {owner.GetType().Name} on \"{owner.Name}\" threw {ex.GetType().Name}: {ex.Message}{where}";
    }
}
