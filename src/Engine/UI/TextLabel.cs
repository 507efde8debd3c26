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
    private TextLabelLayout? m_Layout;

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
        var canvas = GetComponentInParent<Canvas>(includeInactive: true);
        if (canvas is not null)
        {
            for (var c = canvas.Transform.Parent?.GameObject.GetComponentInParent<Canvas>(includeInactive: true); c is not null; c = c.Transform.Parent?.GameObject.GetComponentInParent<Canvas>(includeInactive: true))
            {
                canvas = c;
            }

            if (Context.Renderer.ScreenToCanvasPixels(canvas, screenPoint) is not { } local)
            {
                return -1;
            }

            screenPoint = local;
        }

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
        var size = FontSize * context.Scale;
        var layout = LayOut(context.Graphics, size, Wrap ? quad.Width : float.PositiveInfinity);
        var lines = layout.Lines;
        var lineHeight = size * (1 + LineSpacing);
        var blockHeight = lines.Count == 0 ? 0 : lineHeight * (lines.Count - 1) + size;
        var top = Alignment switch
        {
            TextAlignment.MiddleLeft or TextAlignment.MiddleCenter or TextAlignment.MiddleRight => quad.Y + (quad.Height - blockHeight) / 2f,
            TextAlignment.LowerLeft or TextAlignment.LowerCenter or TextAlignment.LowerRight => quad.Y + quad.Height - blockHeight,
            _ => quad.Y,
        };

        var color = context.Apply(Color * Tint);
        var spans = 0;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var left = Alignment switch
            {
                TextAlignment.UpperCenter or TextAlignment.MiddleCenter or TextAlignment.LowerCenter => quad.X + (quad.Width - line.Width) / 2f,
                TextAlignment.UpperRight or TextAlignment.MiddleRight or TextAlignment.LowerRight => quad.X + quad.Width - line.Width,
                _ => quad.X,
            };
            var y = top + i * lineHeight;

            // Glyphs may reach a little past the line's box; a font size of margin keeps every drawn one.
            if (!context.IsClippedAway(new ScreenQuad(left - size, y - size, line.Width + 2 * size, 3 * size)))
            {
                context.Graphics.DrawText(line.Text, new Vector2(left, y), size, color);
            }

            for (; spans < layout.Spans.Count && layout.Spans[spans].Line == i; spans++)
            {
                var span = layout.Spans[spans];
                var x0 = left + span.From;
                var x1 = left + span.To;
                m_LinkBoxes.Add((span.Id, new ScreenQuad(x0, y, x1 - x0, size)));
            }
        }
    }

    /// <summary>
    /// The lines of the text for a font size and a width, with the measured widths the drawing needs.
    /// Measuring is most of the cost of a text, so the result is kept until the text, the size, the
    /// width or the graphics backend differ from the last call.
    /// </summary>
    private TextLabelLayout LayOut(IGraphics graphics, float size, float maxWidth)
    {
        if (m_Layout is { } kept && kept.Matches(Text, size, maxWidth, graphics))
        {
            return kept;
        }

        var parsed = RichText.Parse(Text);
        var breaks = TextLayout.Break(parsed.Plain, maxWidth, s => graphics.MeasureText(s, size).X);
        var lines = new List<TextLabelLayout.Line>(breaks.Count);
        var spans = new List<TextLabelLayout.LinkSpan>();
        for (var i = 0; i < breaks.Count; i++)
        {
            var (start, text) = breaks[i];
            lines.Add(new TextLabelLayout.Line(text, graphics.MeasureText(text, size).X));
            foreach (var link in parsed.Links)
            {
                var from = Math.Max(link.Start, start) - start;
                var to = Math.Min(link.Start + link.Length, start + text.Length) - start;
                if (from < to)
                {
                    spans.Add(new TextLabelLayout.LinkSpan(i, link.Id, graphics.MeasureText(text[..from], size).X, graphics.MeasureText(text[..to], size).X));
                }
            }
        }

        m_Layout = new TextLabelLayout(Text, size, maxWidth, graphics, lines, spans);
        return m_Layout;
    }
}
