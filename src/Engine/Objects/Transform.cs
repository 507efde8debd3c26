using System.Numerics;
using Engine.Core;

namespace Engine.Objects;

/// <summary>Position, rotation and scale relative to the parent, and the ordered list of children.</summary>
public class Transform : Component
{
    private readonly List<Transform> m_Children = [];
    private Vector3 m_LocalPosition;

    internal Transform()
    {
    }

    public Transform? Parent { get; private set; }

    public int ChildCount => m_Children.Count;

    public IReadOnlyList<Transform> Children => m_Children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null)
            {
                t = t.Parent;
            }

            return t;
        }
    }

    public virtual Vector3 LocalPosition
    {
        get => m_LocalPosition;
        set => m_LocalPosition = value;
    }

    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Rotation in degrees about x, then y, then z (the order content files use).</summary>
    public Vector3 LocalEulerAngles
    {
        get => EulerAngles.FromQuaternion(LocalRotation);
        set => LocalRotation = EulerAngles.ToQuaternion(value);
    }

    /// <summary>Row-vector matrix from local space to the parent's space.</summary>
    public Matrix4x4 LocalMatrix => LocalMatrixAt(LocalPosition);

    /// <summary><see cref="LocalMatrix"/> with the position given; a UI walk works the position out from the parent it already has.</summary>
    internal Matrix4x4 LocalMatrixAt(Vector3 position) =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(position);

    public Matrix4x4 LocalToWorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.LocalToWorldMatrix;

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => Vector3.Transform(Vector3.Zero, LocalToWorldMatrix);
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? LocalRotation : LocalRotation * Parent.Rotation;
        set => LocalRotation = Parent is null ? value : value * Quaternion.Inverse(Parent.Rotation);
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    public Transform GetChild(int index) => m_Children[index];

    public int GetSiblingIndex() => Parent?.m_Children.IndexOf(this) ?? GameObject.OwnerScene?.IndexOfRoot(GameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            GameObject.OwnerScene?.MoveRoot(GameObject, index);
            return;
        }

        var list = Parent.m_Children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Direct child by name, active or not; a path "A/B" walks down one name per step.
    /// </summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            current = current.m_Children.FirstOrDefault(c => c.GameObject.Name == part && !c.IsDestroyed);
            if (current is null)
            {
                return null;
            }
        }

        return current;
    }

    /// <summary>
    /// Moves the object under <paramref name="parent"/> (or to its scene's roots for null), appended as the last child.
    /// Hooks run when the move changes whether the object is active in the hierarchy.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
        {
            return;
        }

        if (parent is not null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException($"{Name} cannot become a child of its own descendant {parent.Name}.");
        }

        var wasActive = GameObject.ActiveInHierarchy;
        var worldMatrix = LocalToWorldMatrix;
        var scene = GameObject.Scene;

        if (Parent is not null)
        {
            Parent.m_Children.Remove(this);
        }
        else
        {
            GameObject.OwnerScene?.RemoveRoot(GameObject);
        }

        Parent = parent;
        if (parent is not null)
        {
            parent.m_Children.Add(this);
        }
        else
        {
            scene?.AddRootUnawakened(GameObject);
        }

        if (worldPositionStays)
        {
            var toParent = parent is null ? worldMatrix : worldMatrix * parent.WorldToLocalMatrix;
            if (Matrix4x4.Decompose(toParent, out var scale, out var rotation, out var translation))
            {
                LocalScale = scale;
                LocalRotation = rotation;
                LocalPosition = translation;
            }
        }

        Lifecycle.AfterActivityChange(GameObject, wasActive);
    }

    /// <summary>This object and everything below it, depth first in child order.</summary>
    public IEnumerable<GameObject> Descend(bool includeInactive = true)
    {
        if (!includeInactive && !GameObject.ActiveSelf)
        {
            yield break;
        }

        yield return GameObject;
        foreach (var child in m_Children.ToArray())
        {
            foreach (var go in child.Descend(includeInactive))
            {
                yield return go;
            }
        }
    }

    internal void CopyLocalPose(Transform other)
    {
        m_LocalPosition = other.m_LocalPosition;
        LocalRotation = other.LocalRotation;
        LocalScale = other.LocalScale;
    }

    /// <summary>Appends a child without any lifecycle work; the caller activates the tree afterwards.</summary>
    internal void AdoptUnawakened(Transform child)
    {
        child.Parent = this;
        m_Children.Add(child);
    }

    internal void DetachForDestroy()
    {
        if (Parent is not null)
        {
            Parent.m_Children.Remove(this);
            Parent = null;
        }
        else
        {
            GameObject.OwnerScene?.RemoveRoot(GameObject);
        }
    }
}
