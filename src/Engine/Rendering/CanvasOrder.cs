using Engine.UI;

namespace Engine.Rendering;

/// <summary>Which canvases are drawn, and in what order: the roots of each mode, and all of them bottom to top.</summary>
internal sealed class CanvasOrder
{
    private readonly List<Canvas> m_Canvases;
    private readonly List<Camera> m_Cameras;

    /// <summary>Reads the renderer's own registration lists, so it always sees the canvases and cameras of now.</summary>
    public CanvasOrder(List<Canvas> canvases, List<Camera> cameras)
    {
        m_Canvases = canvases;
        m_Cameras = cameras;
    }

    /// <summary>Every drawn root canvas from the bottom-most to the top-most.</summary>
    public IEnumerable<Canvas> DrawOrder()
    {
        // World panels lie under everything drawn flat on the screen.
        foreach (var canvas in RootCanvases(CanvasRenderMode.WorldSpace))
        {
            yield return canvas;
        }

        foreach (var camera in m_Cameras.Where(c => c.IsActiveAndEnabled && c.TargetTexture is null).OrderBy(c => c.Depth))
        {
            foreach (var canvas in RootCanvases(CanvasRenderMode.ScreenSpaceCamera, bySortingOrder: true).Where(c => c.WorldCamera == camera))
            {
                yield return canvas;
            }
        }

        foreach (var canvas in RootCanvases(CanvasRenderMode.ScreenSpaceOverlay, bySortingOrder: true))
        {
            yield return canvas;
        }
    }

    /// <summary>
    /// Canvases of a mode that have no canvas above them, in the order they registered (a nested canvas
    /// draws with its root); by sorting order when asked, equal orders keeping that order.
    /// </summary>
    public List<Canvas> RootCanvases(CanvasRenderMode mode, bool bySortingOrder = false)
    {
        var roots = new List<Canvas>();
        foreach (var canvas in m_Canvases)
        {
            if (canvas.IsActiveAndEnabled && canvas.RenderMode == mode && !HasCanvasAbove(canvas))
            {
                var at = roots.Count;
                while (bySortingOrder && at > 0 && roots[at - 1].SortingOrder > canvas.SortingOrder)
                {
                    at--;
                }

                roots.Insert(at, canvas);
            }
        }

        return roots;
    }

    private static bool HasCanvasAbove(Canvas canvas)
    {
        for (var t = canvas.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is not null)
            {
                return true;
            }
        }

        return false;
    }
}
