using Engine.Objects;

namespace Engine.UI;

/// <summary>
/// The layout pass: groups deepest first, so a group knows its children's needs before it places them;
/// a content size fitter then takes on its group's preferred size.
/// </summary>
public static class UiLayout
{
    /// <summary>Lays out a subtree now, instead of waiting for the next draw.</summary>
    public static void Rebuild(RectTransform root)
    {
        // Arranging moves and sizes rectangles but never adds or removes children, so the list is walked as it is.
        var children = root.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform rect && rect.GameObject.ActiveSelf)
            {
                Rebuild(rect);
            }
        }

        if (root.GameObject.GetComponent<LayoutGroup>() is { Enabled: true } group)
        {
            group.Arrange(root);
            if (root.GameObject.GetComponent<ContentSizeFitter>() is { Enabled: true } fitter)
            {
                var size = root.SizeDelta;
                var current = root.Rect.Size;
                root.SizeDelta = new System.Numerics.Vector2(
                    fitter.FitWidth ? size.X + group.PreferredSize.X - current.X : size.X,
                    fitter.FitHeight ? size.Y + group.PreferredSize.Y - current.Y : size.Y);

                // Children placed against the old size keep their top-left anchoring, so one pass is enough.
                group.Arrange(root);
            }
        }

        // The content below has its size for this pass now.
        if (root.GameObject.GetComponent<ScrollRect>() is { Enabled: true } scroll)
        {
            scroll.KeepInRange();
        }
    }
}
