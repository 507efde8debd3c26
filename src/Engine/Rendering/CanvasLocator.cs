using System.Numerics;
using Engine.Objects;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>Finds where the last frame drew canvases and their elements, for pointing and hit testing.</summary>
internal sealed class CanvasLocator
{
    private readonly IGraphics m_Graphics;
    private readonly CanvasOrder m_Order;
    private readonly List<Camera> m_Cameras;
    private readonly Dictionary<Canvas, UiDrawContext> m_LastDrawn;

    public CanvasLocator(IGraphics graphics, CanvasOrder order, List<Camera> cameras, Dictionary<Canvas, UiDrawContext> lastDrawn)
    {
        m_Graphics = graphics;
        m_Order = order;
        m_Cameras = cameras;
        m_LastDrawn = lastDrawn;
    }

    /// <summary>Root canvases from the top-most drawn to the bottom-most, with how each was last drawn; for pointing.</summary>
    public IEnumerable<(Canvas Canvas, UiDrawContext Drawn)> CanvasesTopFirst()
    {
        var order = m_Order.DrawOrder().ToList();
        order.Reverse();
        foreach (var canvas in order)
        {
            if (m_LastDrawn.TryGetValue(canvas, out var drawn))
            {
                yield return (canvas, drawn);
            }
        }
    }

    /// <summary>Where a UI element was drawn in the last frame, in screen pixels; null when it was not on a drawn canvas.</summary>
    public ScreenQuad? ScreenRectOf(GameObject go)
    {
        if (go.RectTransform is not { } rect)
        {
            return null;
        }

        Canvas? root = null;
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            root = t.GameObject.GetComponent<Canvas>() ?? root;
        }

        return root is not null && root.RenderMode != CanvasRenderMode.WorldSpace && m_LastDrawn.TryGetValue(root, out var drawn)
            ? drawn.ToScreen(rect)
            : null;
    }

    /// <summary>
    /// A screen point in the pixels the canvas was drawn in: the same point for screen-space canvases,
    /// and for a world-space canvas the spot on its panel that the camera's ray through the point meets.
    /// Null when the ray misses the panel's plane or the canvas was not drawn.
    /// </summary>
    public Vector2? ScreenToCanvasPixels(Canvas canvas, Vector2 screenPoint)
    {
        if (!m_LastDrawn.TryGetValue(canvas, out var drawn))
        {
            return null;
        }

        if (canvas.RenderMode != CanvasRenderMode.WorldSpace)
        {
            return screenPoint;
        }

        var camera = canvas.WorldCamera ?? m_Cameras.Where(c => c.IsActiveAndEnabled && c.TargetTexture is null).OrderBy(c => c.Depth).LastOrDefault();
        if (camera is null)
        {
            return null;
        }

        var (width, height) = m_Graphics.SurfaceSize;
        var ray = camera.ScreenPointToRay(screenPoint, width, height);
        var normal = Vector3.Transform(Vector3.UnitZ, canvas.Transform.Rotation);
        var denominator = Vector3.Dot(normal, ray.Direction);
        if (MathF.Abs(denominator) < 1e-6f)
        {
            return null;
        }

        var distance = Vector3.Dot(canvas.Transform.Position - ray.Origin, normal) / denominator;
        return distance < 0 ? null : drawn.ToPixels(ray.Origin + ray.Direction * distance);
    }
}
