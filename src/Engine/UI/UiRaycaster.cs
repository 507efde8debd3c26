/*
 * Walks the canvases top first and searches each object tree from its root, working out each
 * placement from the parent's. Children are tried before their parent and later siblings before
 * earlier ones, so the first hit ends the search as the top-most. The canvas's draw context turns
 * placements into the pixel boxes tested.
 */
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
            if (renderer.ScreenToCanvasPixels(canvas, point) is not { } local)
            {
                continue;
            }

            if (Hit(canvas.GameObject, drawn, local, UiPlacement.Of(canvas.Transform)) is { } hit)
            {
                return hit;
            }
        }

        return null;
    }

    private static GameObject? Hit(GameObject go, UiDrawContext drawn, Vector2 point, UiPlacement placement)
    {
        if (!go.ActiveSelf)
        {
            return null;
        }

        var traits = UiNodeTraits.Of(go);
        // Ends the whole subtree, so a canvas group further down cannot let the pointer hit again.
        if (!traits.BlocksRaycasts)
        {
            return null;
        }

        var masked = traits.Masked;
        var graphics = traits.HasGraphic;

        var rect = go.RectTransform;
        // Tested before the children, because a mask also hides the parts of them that reach
        // outside it.
        if (masked && rect is not null && !drawn.ToScreen(placement).Contains(point))
        {
            return null;
        }

        // Nothing runs during a hit test, so the children are walked as they are.
        var children = go.Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if (Hit(children[i].GameObject, drawn, point, placement.Child(children[i])) is { } hit)
            {
                return hit;
            }
        }

        if (graphics && rect is not null)
        {
            var components = go.Components;
            for (var i = 0; i < components.Count; i++)
            {
                // The box bounds the corners, so a rotated graphic is also hit in the empty space
                // beside its edges.
                if (components[i] is Graphic { IsDestroyed: false, Enabled: true, RaycastTarget: true } && drawn.ToScreen(placement).Contains(point))
                {
                    return go;
                }
            }
        }

        return null;
    }
}
