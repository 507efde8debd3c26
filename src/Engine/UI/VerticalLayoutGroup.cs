using System.Numerics;
using Engine.Objects;
using Engine.Registry;

namespace Engine.UI;

/// <summary>Stacks its children from the top down.</summary>
[ContentType]
public sealed class VerticalLayoutGroup : LayoutGroup
{
    internal override void Arrange(RectTransform self)
    {
        var width = self.Rect.Width - Padding.Left - Padding.Right;
        var y = Padding.Top;
        var widest = 0f;
        var children = LaidOutChildren();
        for (var i = 0; i < children.Count; i++)
        {
            var wanted = PreferredSizeOf(children[i]);
            var size = new Vector2(ControlChildSize ? width : wanted.X, wanted.Y);
            Place(children[i], Padding.Left, y, size);
            widest = Math.Max(widest, wanted.X);
            y += size.Y + (i < children.Count - 1 ? Spacing : 0f);
        }

        PreferredSize = new Vector2(widest + Padding.Left + Padding.Right, y + Padding.Bottom);
    }
}
