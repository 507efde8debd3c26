using Engine.Core;
using Engine.Objects;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// Lays out a canvas and draws its UI tree depth first, so later siblings are on top, and keeps how
/// each canvas was last drawn for pointing at it.
/// </summary>
internal sealed class UiTreeDrawer
{
    private readonly List<Transform> m_ChildBuffer = [];
    private ScreenQuad? m_AppliedClip;
    private bool m_PlacementsExact;

    public UiTreeDrawer(IGraphics graphics) => Target = graphics;

    /// <summary>Where the canvas being drawn draws: the graphics, or the recorder while a panel is drawn.</summary>
    public IGraphics Target { get; set; }

    /// <summary>How each canvas was drawn last, in the pixels it was drawn in.</summary>
    public Dictionary<Canvas, UiDrawContext> LastDrawn { get; } = [];

    public void DrawCanvas(Canvas canvas, int width, int height)
    {
        canvas.FitTo(width, height);
        UiLayout.Rebuild(canvas.Rect);
        var scale = canvas.RenderMode == CanvasRenderMode.WorldSpace ? width / Math.Max(1f, canvas.Rect.Rect.Width) : canvas.ScaleFactor;
        var drawn = new UiDrawContext(Target, canvas, scale);
        LastDrawn[canvas] = drawn;
        var outer = m_PlacementsExact;
        m_PlacementsExact = false;
        try
        {
            DrawTree(canvas.GameObject, drawn, 1f, null, UiPlacement.Of(canvas.Transform));
        }
        finally
        {
            drawn.Clip = null;
            drawn.SetCurrent(null, default);
            Target.SetClip(null);
            m_AppliedClip = null;
            m_PlacementsExact = outer;
        }
    }

    private void DrawTree(GameObject go, UiDrawContext drawn, float alpha, ScreenQuad? clip, UiPlacement placement)
    {
        if (!go.ActiveSelf)
        {
            return;
        }

        var traits = UiNodeTraits.Of(go);
        alpha *= traits.Alpha;
        var masked = traits.Masked;
        var graphics = traits.HasGraphic;

        var own = go.RectTransform;
        if (masked && own is not null)
        {
            clip = UiGeometry.Intersect(clip, drawn.ToScreen(placement));
            ApplyClip(clip);
        }

        if (own is not null && own.ReportedSize != placement.Rect.Size)
        {
            // The first layout counts as a change too: the rectangle went from unknown to its size.
            own.ReportedSize = placement.Rect.Size;
            if (NotifySizeChanged(go))
            {
                // A listener may have moved anything, its own rectangle and its parents' included: what
                // is left of this canvas is placed from the transforms themselves.
                m_PlacementsExact = true;
                placement = UiPlacement.Of(go.Transform);
            }
        }

        if (graphics && own is not null)
        {
            drawn.Alpha = alpha;
            drawn.Clip = clip;
            drawn.SetCurrent(own, placement);
            var components = go.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Graphic { IsDestroyed: false, Enabled: true } graphic)
                {
                    DrawGraphic(graphic, drawn);
                }
            }

            drawn.SetCurrent(null, default);
        }

        var children = go.Transform.Children;
        if (children.Count == 0)
        {
            return;
        }

        // A copy, so a listener that changes the children does not change this walk; one buffer for the whole walk.
        var first = m_ChildBuffer.Count;
        m_ChildBuffer.AddRange(children);
        var count = m_ChildBuffer.Count - first;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var child = m_ChildBuffer[first + i];
                DrawTree(child.GameObject, drawn, alpha, clip, m_PlacementsExact ? UiPlacement.Of(child) : placement.Child(child));
                drawn.Alpha = alpha;
                ApplyClip(clip);
            }
        }
        finally
        {
            m_ChildBuffer.RemoveRange(first, count);
        }
    }

    private static void DrawGraphic(Graphic graphic, UiDrawContext drawn)
    {
        try
        {
            graphic.Draw(drawn);
        }
        catch (Exception ex)
        {
            graphic.Context.Log.Error(Lifecycle.Describe("Draw", graphic, ex));
        }
    }

    /// <summary>Tells the object's live size listeners; true when there was one.</summary>
    private static bool NotifySizeChanged(GameObject go)
    {
        var any = false;
        foreach (var listener in go.Components.OfType<IRectDimensionsListener>().ToArray())
        {
            if (listener is Behaviour { IsActiveAndEnabled: true } behaviour)
            {
                any = true;
                Lifecycle.Guard(behaviour, "OnRectTransformDimensionsChange", listener.OnRectTransformDimensionsChange);
            }
        }

        return any;
    }

    /// <summary>
    /// Sets the clip unless it is the one set already: every change ends a batch of drawing. An empty
    /// clip is not set at all, since the graphics leave out everything they would draw under it.
    /// </summary>
    private void ApplyClip(ScreenQuad? clip)
    {
        if (clip == m_AppliedClip || clip is { } c && UiDrawContext.IsEmpty(c))
        {
            return;
        }

        m_AppliedClip = clip;
        Target.SetClip(clip);
    }
}
