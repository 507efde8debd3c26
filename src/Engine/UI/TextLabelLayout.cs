using Engine.Rendering;

namespace Engine.UI;

/// <summary>A text label's lines as last measured, and what they were measured for.</summary>
internal sealed class TextLabelLayout(string text, float size, float maxWidth, IGraphics graphics, IReadOnlyList<TextLabelLayout.Line> lines, IReadOnlyList<TextLabelLayout.LinkSpan> spans)
{
    /// <summary>A line as drawn and its width in pixels.</summary>
    public readonly record struct Line(string Text, float Width);

    /// <summary>The part of a line a link covers, in pixels from the line's left edge.</summary>
    public readonly record struct LinkSpan(int Line, string Id, float From, float To);

    public IReadOnlyList<Line> Lines { get; } = lines;

    /// <summary>Link spans in line order.</summary>
    public IReadOnlyList<LinkSpan> Spans { get; } = spans;

    /// <summary>Whether these lines are what the same text at the same size, width and backend would give.</summary>
    public bool Matches(string forText, float forSize, float forMaxWidth, IGraphics forGraphics) =>
        string.Equals(text, forText, StringComparison.Ordinal) && size == forSize && maxWidth == forMaxWidth && ReferenceEquals(graphics, forGraphics);
}
