/*
 * Builds the demo's show list as CSV bytes, which BrochureProject writes to a file and feeds to
 * the brochure import. Csv collects one dictionary per row, keyed by column name, then writes the
 * header and all rows through the same column array, with Cell quoting where needed.
 */
using System.Globalization;
using System.Text;
using ContentTool.Brochures;
using static ContentTool.Brochures.SheetColumns;

namespace ContentTool.Demo.Brochure;

/// <summary>The season's show list as a publisher would export it from a spreadsheet: CSV, one row per page part, show, and film.</summary>
internal static class DemoShowSheet
{
    /// <summary>
    /// Sets the order of header and cells alike. A key that a row uses but this array lacks would
    /// be left out of the file without an error.
    /// </summary>
    private static readonly string[] s_Columns = [Kind, Page, Artist, Title, Date, Time, TicketUrl, EventUrl, Trailer, Muteable, WinUntil, WinUrl];

    public static byte[] Csv(DateOnly buildDate)
    {
        var rows = new List<Dictionary<string, string>>
        {
            new() { [Kind] = "front", [Page] = BrochurePlan.FrontPage },
            new() { [Kind] = "filmhouse", [Page] = BrochurePlan.FilmHousePage, [Title] = "Trailers in het " + Season.FilmHouse.ToLowerInvariant(), [Trailer] = Mp4(BrochurePlan.FilmHousePage) },
        };
        rows.AddRange(Season.AmbassadorPages.Select(page => new Dictionary<string, string> { [Kind] = "ambassador", [Page] = page, [Trailer] = Mp4(page) }));
        foreach (var show in Season.Shows)
        {
            // Show dates count from the build date, so an offset of 0 falls on that day itself.
            var start = buildDate.AddDays(show.DayOffset);
            rows.Add(new Dictionary<string, string>
            {
                [Kind] = "show",
                [Page] = show.Page,
                [Artist] = show.Artist,
                [Title] = show.Title,
                [Date] = start.ToString("dd-MM-yyyy", CultureInfo.InvariantCulture),
                [Time] = show.StartsAt.ToString("H:mm", CultureInfo.InvariantCulture),
                [TicketUrl] = show.TicketUrl,
                [EventUrl] = show.EventUrl,
                [Trailer] = show.HasVideo ? Mp4(show.Page) : string.Empty,
                [Muteable] = show.IsMuteableVideo ? "yes" : "no",
                [WinUntil] = show.HasWinButton ? ShowList.WinEndDate(buildDate) : string.Empty,
                [WinUrl] = show.HasWinButton ? Season.WinButtonUrl : string.Empty,
            });
        }

        // Films and ticket addresses are paired by position, so there must be at least as many
        // addresses as films. The first film, at index 0, gets Film1.mp4.
        var tickets = Season.FilmTicketUrls.ToArray();
        rows.AddRange(Season.Films.Select((title, i) => new Dictionary<string, string>
        {
            [Kind] = "film", [Title] = title, [TicketUrl] = tickets[i], [Trailer] = Mp4($"Film{i + 1}"),
        }));

        var text = new StringBuilder();
        text.AppendJoin(',', s_Columns).Append("\r\n");
        foreach (var row in rows)
        {
            // Columns that a row does not set become empty cells, so the front row still has all
            // twelve.
            text.AppendJoin(',', s_Columns.Select(c => Cell(row.GetValueOrDefault(c, string.Empty)))).Append("\r\n");
        }

        return Encoding.UTF8.GetBytes(text.ToString());
    }

    /// <summary>The trailer's file as the demo hands it over: named after its page or film.</summary>
    public static string Mp4(string name) => name + ".mp4";

    /// <summary>
    /// Quotes only values holding a comma, quote or line break, doubling inner quotes: a "b", c
    /// becomes "a ""b"", c".
    /// </summary>
    private static string Cell(string value) =>
        value.IndexOfAny([',', '"', '\r', '\n']) >= 0 ? "\"" + value.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"" : value;
}
