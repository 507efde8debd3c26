using Engine.Core;
using Engine.Objects;

namespace Engine.Scenes;

/// <summary>A loaded (or once loaded) scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    private static int s_NextHandle;
    private readonly List<GameObject> m_Roots = [];

    internal Scene(string name, string origin)
    {
        Name = name;
        Origin = origin;
        Handle = Interlocked.Increment(ref s_NextHandle);
    }

    public string Name { get; }

    /// <summary>Where the scene came from (a file, a bundle, or code), for messages.</summary>
    public string Origin { get; }

    /// <summary>Unique for the process; two loads of the same file are two scenes.</summary>
    public int Handle { get; }

    public bool IsLoaded { get; internal set; }

    public int RootCount => m_Roots.Count;

    public GameObject[] GetRootGameObjects() => m_Roots.ToArray();

    /// <summary>Adds a root object and runs its hooks when the scene is loaded.</summary>
    public void AddRoot(GameObject go)
    {
        var wasActive = go.ActiveInHierarchy;
        AddRootUnawakened(go);
        Lifecycle.AfterActivityChange(go, wasActive);
    }

    internal void AddRootUnawakened(GameObject go)
    {
        if (go.OwnerScene == this && m_Roots.Contains(go))
        {
            return;
        }

        go.OwnerScene = this;
        m_Roots.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        m_Roots.Remove(go);
        if (go.OwnerScene == this)
        {
            go.OwnerScene = null;
        }
    }

    internal int IndexOfRoot(GameObject go) => m_Roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        if (m_Roots.Remove(go))
        {
            m_Roots.Insert(Math.Clamp(index, 0, m_Roots.Count), go);
        }
    }

    public override string ToString() => Name;
}
