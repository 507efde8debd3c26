using System.Numerics;
using Engine.Objects;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Finds the top-most UI element under a screen point, as the last frame drew it.</summary>
public static class UiRaycaster
{
    public static GameObject? Raycast(SceneRenderer renderer, Vector2 point)
    {
        foreach (var (canvas, drawn) in renderer.CanvasesTopFirst())
        {
            if (canvas.RenderMode == CanvasRenderMode.WorldSpace)
            {
                continue;
            }

            if (Hit(canvas.GameObject, drawn, point) is { } hit)
            {
                return hit;
            }
        }

        return null;
    }

    private static GameObject? Hit(GameObject go, UiDrawContext drawn, Vector2 point)
    {
        if (!go.ActiveSelf || go.GetComponents<CanvasGroup>().Any(g => g.Enabled && !g.BlocksRaycasts))
        {
            return null;
        }

        if (go.GetComponent<RectMask>() is { Enabled: true } && go.RectTransform is { } mask && !drawn.ToScreen(mask).Contains(point))
        {
            return null;
        }

        var children = go.Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if (Hit(children[i].GameObject, drawn, point) is { } hit)
            {
                return hit;
            }
        }

        foreach (var graphic in go.GetComponents<Graphic>())
        {
            if (graphic.Enabled && graphic.RaycastTarget && go.RectTransform is { } rect && drawn.ToScreen(rect).Contains(point))
            {
                return go;
            }
        }

        return null;
    }
}
