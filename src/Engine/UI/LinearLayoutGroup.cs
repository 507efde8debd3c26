using System.Numerics;
using Engine.Objects;

namespace Engine.UI;

/// <summary>
/// Lines its children up one after the other along one axis, from the top-left corner; across it they
/// fill the group (<see cref="LayoutGroup.ControlChildSize"/>) or keep the size they ask for.
/// </summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    private readonly LayoutAxis m_Axis;

    private protected LinearLayoutGroup(LayoutAxis axis)
    {
        m_Axis = axis;
    }

    internal override void Arrange(RectTransform self)
    {
        var horizontal = m_Axis == LayoutAxis.Horizontal;
        var leadAlong = horizontal ? Padding.Left : Padding.Top;
        var trailAlong = horizontal ? Padding.Right : Padding.Bottom;
        var leadAcross = horizontal ? Padding.Top : Padding.Left;
        var trailAcross = horizontal ? Padding.Bottom : Padding.Right;
        var span = Across(self.Rect.Size) - leadAcross - trailAcross;
        var along = leadAlong;
        var thickest = 0f;
        var children = LaidOutChildren();
        for (var i = 0; i < children.Count; i++)
        {
            var wanted = PreferredSizeOf(children[i]);
            var size = Compose(Along(wanted), ControlChildSize ? span : Across(wanted));
            Place(children[i], horizontal ? along : leadAcross, horizontal ? leadAcross : along, size);
            thickest = Math.Max(thickest, Across(wanted));
            along += Along(size) + (i < children.Count - 1 ? Spacing : 0f);
        }

        PreferredSize = Compose(along + trailAlong, thickest + leadAcross + trailAcross);
    }

    private float Along(Vector2 size) => m_Axis == LayoutAxis.Horizontal ? size.X : size.Y;

    private float Across(Vector2 size) => m_Axis == LayoutAxis.Horizontal ? size.Y : size.X;

    /// <summary>A size from its extent along the axis and across it.</summary>
    private Vector2 Compose(float along, float across) => m_Axis == LayoutAxis.Horizontal ? new Vector2(along, across) : new Vector2(across, along);
}
