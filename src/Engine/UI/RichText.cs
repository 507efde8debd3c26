/*
 * Copies the text between recognised tags into the plain result and turns link tags into spans;
 * tags with other names stay in the text as written.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Engine.UI;

/// <summary>Splits a rich text into the plain text drawn and the link spans in it.</summary>
public static partial class RichText
{
    /// <summary>
    /// Start and Length count characters of the plain text, not of the tagged source.
    /// </summary>
    public readonly record struct Link(string Id, int Start, int Length);

    public static (string Plain, IReadOnlyList<Link> Links) Parse(string text)
    {
        if (!text.Contains('<'))
        {
            return (text, []);
        }

        var plain = new StringBuilder();
        var links = new List<Link>();
        (string Id, int Start)? open = null;
        var last = 0;
        foreach (Match tag in Tag().Matches(text))
        {
            plain.Append(text, last, tag.Index - last);
            last = tag.Index + tag.Length;
            if (tag.Groups["close"].Success && tag.Groups["name"].Value == "link" && open is { } current)
            {
                // For "a<link=x>bc</link>" the plain text is "abc" here, giving id "x", start 1,
                // length 2.
                links.Add(new Link(current.Id, current.Start, plain.Length - current.Start));
                open = null;
            }
            else if (!tag.Groups["close"].Success && tag.Groups["name"].Value == "link")
            {
                // A new opening tag replaces one still open, and a link never closed gives no
                // span.
                open = (tag.Groups["value"].Value.Trim('"', '\''), plain.Length);
            }
        }

        plain.Append(text, last, text.Length - last);
        return (plain.ToString(), links);
    }

    /// <summary>
    /// The quoted forms are tried first, so a quoted value may contain "&gt;".
    /// </summary>
    [GeneratedRegex(@"<(?<close>/)?(?<name>b|i|u|s|color|size|link|mark|sup|sub)(=(?<value>""[^""]*""|'[^']*'|[^>]*))?>", RegexOptions.IgnoreCase)]
    private static partial Regex Tag();
}
