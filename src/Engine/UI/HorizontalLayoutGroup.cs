using System.Numerics;
using Engine.Objects;
using Engine.Registry;

namespace Engine.UI;

/// <summary>Lines its children up from the left.</summary>
[ContentType]
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    internal override void Arrange(RectTransform self)
    {
        var height = self.Rect.Height - Padding.Top - Padding.Bottom;
        var x = Padding.Left;
        var tallest = 0f;
        var children = LaidOutChildren();
        for (var i = 0; i < children.Count; i++)
        {
            var wanted = PreferredSizeOf(children[i]);
            var size = new Vector2(wanted.X, ControlChildSize ? height : wanted.Y);
            Place(children[i], x, Padding.Top, size);
            tallest = Math.Max(tallest, wanted.Y);
            x += size.X + (i < children.Count - 1 ? Spacing : 0f);
        }

        PreferredSize = new Vector2(x + Padding.Right, tallest + Padding.Top + Padding.Bottom);
    }
}
