using System.Numerics;

namespace Engine.Objects;

/// <summary>
/// A transform laid out as a rectangle inside its parent's rectangle: anchors give fractions of the
/// parent, the anchored position places the pivot relative to the anchors, and the size delta is what
/// the rectangle adds to the distance between its anchors. A parent without a rectangle counts as an
/// empty rectangle at its origin, so there the size is the size delta.
/// </summary>
public sealed class RectTransform : Transform
{
    private float m_Z;

    internal RectTransform()
    {
    }

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var max = OffsetMax;
            SizeDelta = max - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var min = OffsetMin;
            SizeDelta = value - min;
            AnchoredPosition = min + SizeDelta * Pivot;
        }
    }

    /// <summary>The rectangle in this object's own space: its pivot is the origin.</summary>
    public RectF Rect => RectWithin(ParentRect);

    /// <summary>The parent's rectangle in the parent's space, or an empty one.</summary>
    public RectF ParentRect => Parent is RectTransform parent ? parent.Rect : default;

    /// <summary>The rectangle in the parent's space.</summary>
    public RectF RectInParent
    {
        get
        {
            var local = Rect;
            var origin = new Vector2(LocalPosition.X, LocalPosition.Y);
            return new RectF(origin.X + local.X, origin.Y + local.Y, local.Width, local.Height);
        }
    }

    /// <summary>The pivot's place in the parent's space follows from the anchors and the anchored position.</summary>
    public override Vector3 LocalPosition
    {
        get => PositionWithin(ParentRect);
        set
        {
            var reference = AnchorReference(ParentRect);
            AnchoredPosition = new Vector2(value.X - reference.X, value.Y - reference.Y);
            m_Z = value.Z;
        }
    }

    /// <summary>Corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var r = Rect;
        var m = LocalToWorldMatrix;
        return
        [
            Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m),
            Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m),
            Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m),
            Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m),
        ];
    }

    /// <summary>The size last reported to listeners of size changes; null before the first report.</summary>
    internal Vector2? ReportedSize { get; set; }

    internal void CopyLayout(RectTransform other)
    {
        AnchorMin = other.AnchorMin;
        AnchorMax = other.AnchorMax;
        AnchoredPosition = other.AnchoredPosition;
        SizeDelta = other.SizeDelta;
        Pivot = other.Pivot;
        m_Z = other.m_Z;
    }

    /// <summary>
    /// <see cref="Rect"/> for a given parent rectangle: a walk down a UI tree hands each child its parent's
    /// rectangle instead of having every child work out its parents' again.
    /// </summary>
    internal RectF RectWithin(RectF parent)
    {
        var size = parent.Size * (AnchorMax - AnchorMin) + SizeDelta;
        return new RectF(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary><see cref="LocalPosition"/> for a given parent rectangle.</summary>
    internal Vector3 PositionWithin(RectF parent)
    {
        var reference = AnchorReference(parent);
        return new Vector3(reference.X + AnchoredPosition.X, reference.Y + AnchoredPosition.Y, m_Z);
    }

    private Vector2 AnchorReference(RectF parent)
    {
        var anchor = AnchorMin + (AnchorMax - AnchorMin) * Pivot;
        return parent.Min + parent.Size * anchor;
    }
}
