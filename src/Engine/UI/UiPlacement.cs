using System.Numerics;
using Engine.Objects;

namespace Engine.UI;

/// <summary>
/// Where an element of a UI tree lies: its local-to-world matrix and its rectangle in its own space.
/// A walk down the tree works each child's out from its parent's, the same arithmetic the transforms
/// do when asked on their own, without every element climbing back up to the root.
/// </summary>
internal readonly struct UiPlacement
{
    public UiPlacement(Matrix4x4 world, RectF rect)
    {
        World = world;
        Rect = rect;
    }

    public Matrix4x4 World { get; }

    /// <summary>The rectangle in the element's own space; empty for a plain transform.</summary>
    public RectF Rect { get; }

    /// <summary>Worked out from the transform itself.</summary>
    public static UiPlacement Of(Transform transform) =>
        new(transform.LocalToWorldMatrix, transform is RectTransform rect ? rect.Rect : default);

    /// <summary>A child's placement from this one, its parent's.</summary>
    public UiPlacement Child(Transform child)
    {
        if (child is RectTransform rect)
        {
            return new UiPlacement(rect.LocalMatrixAt(rect.PositionWithin(Rect)) * World, rect.RectWithin(Rect));
        }

        return new UiPlacement(child.LocalMatrix * World, default);
    }
}
