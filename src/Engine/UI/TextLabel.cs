using System.Numerics;
using Engine.Registry;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A text in its rectangle: size, colour, alignment and word wrapping. Rich-text tags are not drawn;
/// <c>&lt;link="id"&gt;…&lt;/link&gt;</c> marks a span the pointer can hit (<see cref="FindLinkAt"/>).
/// </summary>
[ContentType]
public sealed class TextLabel : Graphic
{
    private readonly List<(string Id, ScreenQuad Box)> m_LinkBoxes = [];

    public TextLabel()
    {
        RaycastTarget = false;
    }

    [Serialized]
    public string Text { get; set; } = string.Empty;

    public float FontSize = 24f;

    public TextAlignment Alignment = TextAlignment.UpperLeft;

    public bool Wrap = true;

    /// <summary>Extra space between lines, as a fraction of the font size.</summary>
    public float LineSpacing = 0.2f;

    /// <summary>The text without its tags, as drawn.</summary>
    public string PlainText => RichText.Parse(Text).Plain;

    /// <summary>The id of the link drawn under a screen point in the last frame, or null.</summary>
    public string? FindLinkAt(Vector2 screenPoint) =>
        m_LinkBoxes.Where(l => l.Box.Contains(screenPoint)).Select(l => l.Id).FirstOrDefault();

    /// <summary>The link ids of the text, in the order they appear: the link table.</summary>
    public IReadOnlyList<string> LinkIds => RichText.Parse(Text).Links.Select(l => l.Id).ToArray();

    /// <summary>The index in <see cref="LinkIds"/> of the link under a screen point, or -1.</summary>
    public int FindLinkIndex(Vector2 screenPoint)
    {
        var links = RichText.Parse(Text).Links;
        for (var i = 0; i < links.Count; i++)
        {
            var id = links[i].Id;
            if (m_LinkBoxes.Any(b => b.Id == id && b.Box.Contains(screenPoint)))
            {
                return i;
            }
        }

        return -1;
    }

    internal override void Draw(UiDrawContext context)
    {
        m_LinkBoxes.Clear();
        var quad = context.ToScreen(Rect);
        var scale = context.Scale;
        var size = FontSize * scale;
        var parsed = RichText.Parse(Text);
        var lines = TextLayout.Break(parsed.Plain, Wrap ? quad.Width : float.PositiveInfinity, s => context.Graphics.MeasureText(s, size).X);
        var lineHeight = size * (1 + LineSpacing);
        var blockHeight = lines.Count == 0 ? 0 : lineHeight * (lines.Count - 1) + size;
        var top = Alignment switch
        {
            TextAlignment.MiddleLeft or TextAlignment.MiddleCenter or TextAlignment.MiddleRight => quad.Y + (quad.Height - blockHeight) / 2f,
            TextAlignment.LowerLeft or TextAlignment.LowerCenter or TextAlignment.LowerRight => quad.Y + quad.Height - blockHeight,
            _ => quad.Y,
        };

        var color = context.Apply(Color * Tint);
        for (var i = 0; i < lines.Count; i++)
        {
            var (start, text) = lines[i];
            var width = context.Graphics.MeasureText(text, size).X;
            var left = Alignment switch
            {
                TextAlignment.UpperCenter or TextAlignment.MiddleCenter or TextAlignment.LowerCenter => quad.X + (quad.Width - width) / 2f,
                TextAlignment.UpperRight or TextAlignment.MiddleRight or TextAlignment.LowerRight => quad.X + quad.Width - width,
                _ => quad.X,
            };
            var y = top + i * lineHeight;
            context.Graphics.DrawText(text, new Vector2(left, y), size, color);
            foreach (var link in parsed.Links)
            {
                var from = Math.Max(link.Start, start) - start;
                var to = Math.Min(link.Start + link.Length, start + text.Length) - start;
                if (from < to)
                {
                    var x0 = left + context.Graphics.MeasureText(text[..from], size).X;
                    var x1 = left + context.Graphics.MeasureText(text[..to], size).X;
                    m_LinkBoxes.Add((link.Id, new ScreenQuad(x0, y, x1 - x0, size)));
                }
            }
        }
    }
}
