using System.Numerics;
using Engine.Objects;

namespace Engine.UI;

/// <summary>Places its active children in its rectangle; the layout pass runs before every draw.</summary>
public abstract class LayoutGroup : Behaviour
{
    public LayoutPadding Padding = new();

    public float Spacing;

    /// <summary>Whether the group sets the children's size across the direction of the layout to fill it.</summary>
    public bool ControlChildSize = true;

    /// <summary>The size the children need, padding included; set by the last layout pass.</summary>
    public Vector2 PreferredSize { get; protected set; }

    private readonly List<RectTransform> m_LaidOut = [];

    /// <summary>The children the group places, in order; the list is reused by the next pass.</summary>
    internal IReadOnlyList<RectTransform> LaidOutChildren()
    {
        m_LaidOut.Clear();
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform rect && rect.GameObject.ActiveSelf && rect.GameObject.GetComponent<LayoutElement>() is not { IgnoreLayout: true })
            {
                m_LaidOut.Add(rect);
            }
        }

        return m_LaidOut;
    }

    internal abstract void Arrange(RectTransform self);

    /// <summary>The size a child asks for: its layout element, its own group's need, or its current size.</summary>
    protected static Vector2 PreferredSizeOf(RectTransform child)
    {
        var size = child.Rect.Size;
        if (child.GameObject.GetComponent<LayoutGroup>() is { Enabled: true } group)
        {
            size = group.PreferredSize;
        }

        if (child.GameObject.GetComponent<LayoutElement>() is { Enabled: true } element)
        {
            size = new Vector2(element.PreferredWidth >= 0 ? element.PreferredWidth : size.X, element.PreferredHeight >= 0 ? element.PreferredHeight : size.Y);
        }

        return size;
    }

    /// <summary>Pins a child to the group's top-left corner at an offset, with a size.</summary>
    protected static void Place(RectTransform child, float x, float y, Vector2 size)
    {
        child.AnchorMin = child.AnchorMax = new Vector2(0f, 1f);
        child.AnchoredPosition = new Vector2(x + size.X * child.Pivot.X, -y - size.Y * (1f - child.Pivot.Y));
        child.SizeDelta = size;
    }
}
