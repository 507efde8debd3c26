/*
 * Draws category totals as stacked horizontal bars and returns them as SVG markup. Render first
 * sums each category to find the longest bar, which sets the scale for the whole chart, then
 * writes the optional legend and one row per category from top to bottom. Cut shortens visible
 * labels, while the tooltips and data attributes keep the full names.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace ContentServer.Dashboard;

/// <summary>
/// A horizontal bar chart as inline SVG, drawn on the server: one bar per category, split into one
/// segment per series. Horizontal bars keep long screen and show names readable on a phone. Every
/// segment carries its numbers as data attributes and a tooltip, so the picture and the table agree.
/// </summary>
internal static class SvgBarChart
{
    private const int Width = 640;
    private const int LabelWidth = 170;
    private const int TotalWidth = 56;
    private const int RowHeight = 24;
    private const int BarHeight = 16;
    private const int LegendHeight = 26;
    private const int MaxLabel = 24;

    private static readonly string[] s_Palette = ["#2f6fb0", "#e07b39", "#3a9d5d", "#b8446f", "#7a5cc0", "#c9a227", "#4aa3b5", "#8c6d4f"];

    /// <summary>
    /// The value function takes the category index, then the series index. It is called once per
    /// pair for the totals and again while drawing, so it must give the same answer both times.
    /// </summary>
    public static string Render(string id, string title, IReadOnlyList<string> categories, IReadOnlyList<string> series, Func<int, int, long> value)
    {
        if (categories.Count == 0)
        {
            return "<p class=\"empty\">No data yet.</p>\n";
        }

        var totals = categories.Select((_, c) => Enumerable.Range(0, series.Count).Sum(s => value(c, s))).ToArray();
        // At least 1, so the width division below stays valid when every count is zero.
        var max = Math.Max(1, totals.Max());
        var legend = series.Count > 1 ? LegendHeight : 0;
        var height = legend + categories.Count * RowHeight + 4;
        // 640 - 170 - 56 leaves 414 units for the longest bar; the rest of the row holds the label
        // and the total.
        var barArea = Width - LabelWidth - TotalWidth;
        var svg = new StringBuilder();
        svg.Append(CultureInfo.InvariantCulture, $"<svg class=\"chart\" id=\"{id}\" role=\"img\" aria-label=\"{Encode(title)}\" viewBox=\"0 0 {Width} {height}\" xmlns=\"http://www.w3.org/2000/svg\">\n");
        svg.Append(CultureInfo.InvariantCulture, $"<title>{Encode(title)}</title>\n");
        if (legend > 0)
        {
            var x = 0;
            for (var s = 0; s < series.Count; s++)
            {
                svg.Append(CultureInfo.InvariantCulture, $"<rect class=\"key\" x=\"{x}\" y=\"6\" width=\"12\" height=\"12\" fill=\"{Colour(s)}\"/>");
                svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{x + 16}\" y=\"16\">{Encode(Cut(series[s], 16))}</text>\n");
                // Advances by the key, its gaps and about 7 units per shown character: a 7-letter
                // name takes 24 + 49 = 73.
                x += 24 + Math.Min(16, series[s].Length) * 7;
            }
        }

        for (var c = 0; c < categories.Count; c++)
        {
            var y = legend + c * RowHeight;
            svg.Append(CultureInfo.InvariantCulture, $"<text class=\"label\" x=\"{LabelWidth - 6}\" y=\"{y + 16}\" text-anchor=\"end\">{Encode(Cut(categories[c], MaxLabel))}</text>\n");
            double left = LabelWidth;
            for (var s = 0; s < series.Count; s++)
            {
                var count = value(c, s);
                if (count == 0)
                {
                    continue;
                }

                // The cast avoids integer division: 50 of a maximum 200 gives 414 * 50 / 200 =
                // 103.5.
                var width = barArea * (double)count / max;
                svg.Append(CultureInfo.InvariantCulture,
                    $"<rect class=\"bar\" x=\"{left:0.##}\" y=\"{y + 4}\" width=\"{width:0.##}\" height=\"{BarHeight}\" fill=\"{Colour(s)}\" data-category=\"{Encode(categories[c])}\" data-series=\"{Encode(series[s])}\" data-value=\"{count}\">");
                svg.Append(CultureInfo.InvariantCulture, $"<title>{Encode(categories[c])}, {Encode(series[s])}: {count}</title></rect>\n");
                left += width;
            }

            svg.Append(CultureInfo.InvariantCulture, $"<text class=\"total\" x=\"{left + 6:0.##}\" y=\"{y + 16}\">{totals[c]}</text>\n");
        }

        svg.Append("</svg>\n");
        return svg.ToString();
    }

    /// <summary>
    /// Colours repeat after eight series, so index 8 gets the first one again.
    /// </summary>
    private static string Colour(int series) => s_Palette[series % s_Palette.Length];

    private static string Encode(string text) => WebUtility.HtmlEncode(text);

    private static string Cut(string text, int length)
    {
        if (text.Length <= length)
        {
            return text;
        }

        // Cutting after a high surrogate would leave half a character, so the cut moves one back:
        // with length 24 it keeps 23, then adds the ellipsis.
        var cut = char.IsHighSurrogate(text[length - 1]) ? length - 1 : length;
        return text[..cut] + "\u2026";
    }
}
