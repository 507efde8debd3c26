using System.Numerics;
using Engine.Objects;
using Engine.Registry;

namespace Engine.UI;

/// <summary>Places its children in cells of one size, row by row from the top-left.</summary>
[ContentType]
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize = new(100f, 100f);

    /// <summary>Columns per row; 0 fits as many as the width allows.</summary>
    public int Columns;

    internal override void Arrange(RectTransform self)
    {
        var width = self.Rect.Width - Padding.Left - Padding.Right;
        var columns = Columns > 0 ? Columns : Math.Max(1, (int)((width + Spacing) / (CellSize.X + Spacing)));
        var children = LaidOutChildren();
        for (var i = 0; i < children.Count; i++)
        {
            var column = i % columns;
            var row = i / columns;
            Place(children[i], Padding.Left + column * (CellSize.X + Spacing), Padding.Top + row * (CellSize.Y + Spacing), CellSize);
        }

        var rows = (children.Count + columns - 1) / columns;
        PreferredSize = new Vector2(
            Padding.Left + Padding.Right + Math.Min(columns, Math.Max(1, children.Count)) * (CellSize.X + Spacing) - Spacing,
            Padding.Top + Padding.Bottom + Math.Max(0, rows * (CellSize.Y + Spacing) - Spacing));
    }
}
