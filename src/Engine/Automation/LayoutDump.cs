using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Objects;
using Engine.Rendering;
using Engine.Storage;
using Engine.UI;

namespace Engine.Automation;

/// <summary>
/// Writes where the last frame laid out every UI element, as JSON, so a test can check a screen's layout
/// from outside: per element its path (as a script names it), whether it is active, its rectangle in
/// pixels (y down; the screen's for screen-space canvases, its panel's picture for world-space ones), the
/// element that bounds it (the nearest scroll view's viewport, else its canvas) with the axes along which
/// that one scrolls, and for a picture the part of the rectangle it covers and the texture's size.
/// </summary>
internal static class LayoutDump
{
    private static readonly JsonSerializerOptions s_Indented = new() { WriteIndented = true };

    public static void Write(EngineContext context, string path)
    {
        var elements = new JsonArray();
        foreach (var (canvas, drawn) in context.Renderer.CanvasesTopFirst().Reverse())
        {
            Walk(canvas.GameObject, drawn, canvas, PathOf(context, canvas.GameObject), null, elements);
        }

        var screen = context.Screen;
        var area = screen.SafeArea;
        var document = new JsonObject
        {
            ["screen"] = new JsonObject
            {
                ["width"] = screen.Width,
                ["height"] = screen.Height,
                ["safeArea"] = new JsonArray(area.X, area.Y, area.Width, area.Height),
            },
            ["elements"] = elements,
        };

        // Moved into place whole, so a reader never meets half a file.
        AtomicFile.Replace(path, document.ToJsonString(s_Indented));
    }

    private static void Walk(GameObject go, UiDrawContext drawn, Canvas canvas, string path, (string Path, string Axes)? bound, JsonArray into)
    {
        if (go.RectTransform is { } rect)
        {
            var box = drawn.ToScreen(rect);
            var element = new JsonObject
            {
                ["path"] = path,
                ["active"] = go.ActiveInHierarchy,
                ["canvas"] = canvas.Name,
                ["world"] = canvas.RenderMode == CanvasRenderMode.WorldSpace,
                ["rect"] = Numbers(box),
                ["bound"] = bound?.Path,
                ["scrolls"] = bound?.Axes ?? string.Empty,
            };
            if (go.GetComponent<RawImage>() is { Texture: { IsDestroyed: false } texture } picture)
            {
                var (quad, uv) = picture.Place(box);
                element["picture"] = new JsonObject
                {
                    ["rect"] = Numbers(quad),
                    ["uv"] = Numbers(uv),
                    ["texture"] = new JsonArray(texture.Width, texture.Height),
                };
            }

            into.Add(element);
        }

        bound ??= (path, string.Empty);
        if (go.GetComponent<ScrollRect>() is { Enabled: true } scroll)
        {
            var viewport = scroll.Viewport?.GameObject == go || scroll.Viewport is null ? path : path + "/" + RelativePath(go, scroll.Viewport.GameObject);
            bound = (viewport, (scroll.Horizontal ? "x" : string.Empty) + (scroll.Vertical ? "y" : string.Empty));
        }

        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            Walk(child, drawn, canvas, path + "/" + Step(child, children.Take(i).Select(c => c.GameObject)), bound, into);
        }
    }

    /// <summary>A name with "[n]" when earlier objects beside it have the same name, as object paths pick them.</summary>
    private static string Step(GameObject go, IEnumerable<GameObject> before)
    {
        var index = before.Count(o => o.Name == go.Name && !o.IsDestroyed);
        return index == 0 ? go.Name : $"{go.Name}[{index}]";
    }

    private static string PathOf(EngineContext context, GameObject go)
    {
        if (go.Transform.Parent is { } parent)
        {
            return PathOf(context, parent.GameObject) + "/" + Step(go, parent.Children.TakeWhile(c => c != go.Transform).Select(c => c.GameObject));
        }

        var roots = context.Scenes.LoadedScenes.SelectMany(s => s.GetRootGameObjects());
        return Step(go, roots.TakeWhile(r => r != go));
    }

    private static string RelativePath(GameObject ancestor, GameObject go) =>
        go.Transform.Parent is { } parent && parent.GameObject != ancestor
            ? RelativePath(ancestor, parent.GameObject) + "/" + go.Name
            : go.Name;

    private static JsonArray Numbers(ScreenQuad quad) => new(Round(quad.X), Round(quad.Y), Round(quad.Width), Round(quad.Height));

    private static double Round(float value) => Math.Round(value, 2);
}
