using System.Numerics;
using Engine.Objects;
using Engine.Registry;

namespace Engine.UI;

/// <summary>
/// Scrolls a content rectangle inside a viewport with the mouse wheel or by dragging, never past the
/// content's edges. The content hangs from the viewport's top-left corner.
/// </summary>
[ContentType]
public class ScrollRect : Behaviour, IScrollHandler, IDragHandler
{
    public RectTransform? Content;

    /// <summary>The visible window; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport;

    public bool Horizontal;

    public bool Vertical = true;

    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity = 40f;

    /// <summary>How far the content can move: its size beyond the viewport's, never negative.</summary>
    public Vector2 ScrollRange
    {
        get
        {
            if (Content is null)
            {
                return Vector2.Zero;
            }

            var view = (Viewport ?? GameObject.RectTransform)?.Rect.Size ?? Vector2.Zero;
            return Vector2.Max(Vector2.Zero, Content.Rect.Size - view);
        }
    }

    /// <summary>Vertical position from 1 (top) to 0 (bottom); 1 when nothing scrolls.</summary>
    public float VerticalNormalizedPosition
    {
        get => ScrollRange.Y <= 0 || Content is null ? 1f : 1f - Math.Clamp(Content.AnchoredPosition.Y / ScrollRange.Y, 0f, 1f);
        set => ScrollTo(Content?.AnchoredPosition.X ?? 0f, (1f - Math.Clamp(value, 0f, 1f)) * ScrollRange.Y);
    }

    /// <summary>Horizontal position from 0 (left) to 1 (right).</summary>
    public float HorizontalNormalizedPosition
    {
        get => ScrollRange.X <= 0 || Content is null ? 0f : Math.Clamp(-Content.AnchoredPosition.X / ScrollRange.X, 0f, 1f);
        set => ScrollTo(-Math.Clamp(value, 0f, 1f) * ScrollRange.X, Content?.AnchoredPosition.Y ?? 0f);
    }

    public void OnScroll(PointerEvent e)
    {
        if (Content is null)
        {
            return;
        }

        var step = e.ScrollDelta * ScrollSensitivity;
        var position = Content.AnchoredPosition;
        ScrollTo(Horizontal && !Vertical ? position.X + step : position.X, Vertical ? position.Y - step : position.Y);
    }

    public void OnDrag(PointerEvent e)
    {
        if (Content is null)
        {
            return;
        }

        var scale = PixelsPerUnit();
        var position = Content.AnchoredPosition;
        ScrollTo(Horizontal ? position.X + e.Delta.X / scale : position.X, Vertical ? position.Y - e.Delta.Y / scale : position.Y);
    }

    public virtual void OnEndDrag(PointerEvent e)
    {
    }

    /// <summary>Moves the content, kept inside its range: x from minus the horizontal range to 0, y from 0 to the vertical range.</summary>
    public void ScrollTo(float x, float y)
    {
        if (Content is null)
        {
            return;
        }

        var range = ScrollRange;
        Content.AnchoredPosition = new Vector2(Horizontal ? Math.Clamp(x, -range.X, 0f) : Content.AnchoredPosition.X, Vertical ? Math.Clamp(y, 0f, range.Y) : Content.AnchoredPosition.Y);
    }

    /// <summary>
    /// Moves the content back inside its range after the layout changed it: a window made larger must
    /// not leave the content scrolled past its end.
    /// </summary>
    internal void KeepInRange()
    {
        if (Content is not null)
        {
            ScrollTo(Content.AnchoredPosition.X, Content.AnchoredPosition.Y);
        }
    }

    protected float PixelsPerUnit()
    {
        var view = Viewport ?? GameObject.RectTransform;
        if (view is null || Context.Renderer.ScreenRectOf(view.GameObject) is not { Width: > 0 } drawn)
        {
            return 1f;
        }

        return drawn.Width / Math.Max(1f, view.Rect.Width);
    }
}
