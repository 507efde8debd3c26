/*
 * Pins the two text steps with tables of cases: RichText.Parse, which splits markup into visible
 * text and link spans, and TextLayout.Break, which wraps text to a width. Neither test starts an
 * engine or shares state, so a new case is one more InlineData row.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class TextTests
{
    /// <summary>
    /// Spans count characters of the stripped text, not of the markup: "Tickets " is 8 long, so the
    /// link on "here" becomes buy:8:4.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain", "")]
    [InlineData("Tickets <link=\"buy\">here</link>!", "Tickets here!", "buy:8:4")]
    [InlineData("<b>Bold</b> and <color=#ff0000>red</color>", "Bold and red", "")]
    [InlineData("a <link='x'>b</link> <link=y>c</link>", "a b c", "x:2:1,y:4:1")]
    [InlineData("1 < 2 and <unknown>", "1 < 2 and <unknown>", "")]
    public void rich_text_tags_are_not_drawn_and_links_keep_their_span(string text, string plain, string links)
    {
        var (parsedPlain, parsedLinks) = RichText.Parse(text);

        Assert.Equal(plain, parsedPlain);
        Assert.Equal(links, string.Join(",", parsedLinks.Select(l => $"{l.Id}:{l.Start}:{l.Length}")));
    }

    /// <summary>
    /// A line may fill the width exactly ("one two" is 7 wide), and the space at a break belongs to
    /// neither line.
    /// </summary>
    [Theory]
    [InlineData("one two three", 7, new[] { "one two", "three" })]
    [InlineData("one two three", 100, new[] { "one two three" })]
    [InlineData("abcdefghij", 4, new[] { "abcd", "efgh", "ij" })]
    [InlineData("first\nsecond", 100, new[] { "first", "second" })]
    [InlineData("", 10, new[] { "" })]
    public void text_breaks_at_spaces_where_it_can_and_inside_words_where_it_must(string text, float width, string[] expected)
    {
        // One unit per character keeps the arithmetic visible.
        var lines = TextLayout.Break(text, width, s => s.Length);

        Assert.Equal(expected, lines.Select(l => l.Text));
    }
}
