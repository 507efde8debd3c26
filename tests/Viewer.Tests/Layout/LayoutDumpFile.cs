using System.Text.Json.Nodes;

namespace Viewer.Tests.Layout;

/// <summary>
/// A screen's layout as the Viewer dumped it, and the rules a screen keeps at any window size: no two
/// sibling elements overlap, every element lies inside its canvas or, across the direction it scrolls,
/// inside its scroll view, and pictures keep their shape.
/// </summary>
public sealed class LayoutDumpFile
{
    /// <summary>Pixels of rounding allowed at an edge.</summary>
    private const double Tolerance = 1.0;

    private LayoutDumpFile(string file, int width, int height, Box safeArea, IReadOnlyList<DumpedElement> elements)
    {
        File = file;
        Width = width;
        Height = height;
        SafeArea = safeArea;
        Elements = elements;
    }

    public string File { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The safe area in pixels from the top-left, as the rectangles are.</summary>
    public Box SafeArea { get; }

    public IReadOnlyList<DumpedElement> Elements { get; }

    public IEnumerable<DumpedElement> Active => Elements.Where(e => e.Active);

    public static LayoutDumpFile Load(string file)
    {
        var root = JsonNode.Parse(System.IO.File.ReadAllText(file))!.AsObject();
        var screen = root["screen"]!.AsObject();
        var width = (int)screen["width"]!;
        var height = (int)screen["height"]!;
        var area = BoxOf(screen["safeArea"]!);
        var elements = root["elements"]!.AsArray().Select(n =>
        {
            var e = n!.AsObject();
            var picture = e["picture"] is JsonObject p
                ? new Picture(BoxOf(p["rect"]!), BoxOf(p["uv"]!), (int)p["texture"]![0]!, (int)p["texture"]![1]!)
                : null;
            return new DumpedElement((string)e["path"]!, (bool)e["active"]!, (string)e["canvas"]!, (bool)e["world"]!, BoxOf(e["rect"]!),
                (string?)e["bound"], (string)e["scrolls"]!, picture);
        }).ToList();

        // The safe area is reported y up from the bottom, as the screen has it.
        return new LayoutDumpFile(file, width, height, area with { Y = height - area.Y - area.Height }, elements);
    }

    /// <summary>The active element whose path ends in this name or these last names.</summary>
    public DumpedElement Named(string tail) =>
        Active.SingleOrDefault(e => e.Path == tail || e.Path.EndsWith("/" + tail, StringComparison.Ordinal))
        ?? throw new Xunit.Sdk.XunitException($"{File} has no single active element \"{tail}\"; it has: {string.Join(", ", Active.Select(e => e.Path))}");

    public IEnumerable<DumpedElement> AllNamed(string name) => Active.Where(e => e.Name == name || e.Name.StartsWith(name + "[", StringComparison.Ordinal));

    public DumpedElement? At(string? path) => path is null ? null : Elements.FirstOrDefault(e => e.Path == path);

    /// <summary>Every breach of the rules, one sentence each; empty for a sound screen.</summary>
    public IReadOnlyList<string> Breaches()
    {
        var breaches = new List<string>();
        var active = Active.Where(e => e.Rect.Width >= Tolerance && e.Rect.Height >= Tolerance).ToList();
        foreach (var element in active)
        {
            if (At(element.Bound) is { } bound && !Inside(element.Rect, bound.Rect, element.Scrolls))
            {
                var where = element.Scrolls.Length == 0 ? "its canvas" : $"its scroll view across its {element.Scrolls} scrolling";
                breaches.Add($"{element.Path} {element.Rect} is cut off: it does not lie inside {where} {bound.Path} {bound.Rect}");
            }

            if (element.Picture is { } picture && picture.Rect.Width >= 4 && picture.Rect.Height >= 4 && Math.Abs(picture.Distortion - 1) > 0.02)
            {
                breaches.Add($"{element.Path} stretches its picture: drawn {picture.Rect}, the texture part shown is {picture.TextureWidth * picture.Uv.Width:0.#} x {picture.TextureHeight * picture.Uv.Height:0.#}");
            }
        }

        foreach (var siblings in active.GroupBy(e => e.Parent).Where(g => g.Key is not null))
        {
            var parent = At(siblings.Key);
            var placed = siblings.Where(e => !IsLayer(e, parent)).ToList();
            for (var i = 0; i < placed.Count; i++)
            {
                for (var j = i + 1; j < placed.Count; j++)
                {
                    if (placed[i].Rect.Overlaps(placed[j].Rect, Tolerance))
                    {
                        breaches.Add($"{placed[i].Path} {placed[i].Rect} overlaps {placed[j].Name} {placed[j].Rect}");
                    }
                }
            }
        }

        return breaches;
    }

    /// <summary>
    /// Elements that cover their parent, or the screen's safe area, are layers stacked on purpose
    /// (an overlay, a button's label, the safe area itself): they are not compared with their siblings.
    /// </summary>
    private bool IsLayer(DumpedElement element, DumpedElement? parent) =>
        parent is not null && element.Rect.SameAs(parent.Rect, Tolerance)
        || !element.World && element.Rect.SameAs(SafeArea, Tolerance);

    private static bool Inside(Box element, Box bound, string scrolls) =>
        (scrolls.Contains('x') || element.X >= bound.X - Tolerance && element.Right <= bound.Right + Tolerance)
        && (scrolls.Contains('y') || element.Y >= bound.Y - Tolerance && element.Bottom <= bound.Bottom + Tolerance);

    private static Box BoxOf(JsonNode node) => new((double)node[0]!, (double)node[1]!, (double)node[2]!, (double)node[3]!);
}
