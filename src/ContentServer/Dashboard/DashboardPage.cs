/*
 * Builds the dashboard's HTML as one string: Render passes a single StringBuilder through the
 * section writers in page order, and DashboardLayout wraps the result. Each section asks the
 * report for its rows; the downloads, counts and shows are cut with TopList into the biggest
 * entries plus a count and sum of the rest. Where a section has both a chart and a table, the two
 * are drawn from the same reduced data, and a link leads to the CSV. Nothing is kept between
 * calls.
 */
using System.Globalization;
using System.Net;
using System.Text;
using ContentServer.Admin;

namespace ContentServer.Dashboard;

/// <summary>
/// The publisher's page: releases with a rollback button, downloads per project per day by OS family,
/// screens, events and the show panels' taps per show, each with a chart and a CSV link. Every value
/// from a device or a release is cut and HTML-encoded.
/// </summary>
internal static class DashboardPage
{
    /// <summary>
    /// Counted in UTF-16 units before encoding and without the ellipsis: Cell leaves 64 as they are
    /// and cuts 65 to 64 plus the ellipsis.
    /// </summary>
    public const int MaxCellLength = 64;

    /// <summary>The most names a chart or table of counts lists; the rest are summed in one row.</summary>
    public const int MaxRows = 20;

    /// <summary>The most projects that get a downloads chart; the rest are summed in a line.</summary>
    public const int MaxCharts = 10;

    /// <summary>The most OS families in one chart's legend (the palette's colours), the smallest merged into the last.</summary>
    public const int MaxSeries = 8;

    /// <summary>The most rows of the downloads table; the rest are summed in a line.</summary>
    public const int MaxTableRows = 100;

    /// <summary>
    /// Names the merged series and also marks its rows, so that the table can sort them after the
    /// named families.
    /// </summary>
    private const string OtherFamilies = "other families";

    /// <summary>
    /// The csrf value goes into the hidden field of the logout and rollback forms, where
    /// FormAllowedAsync compares it for a session's post.
    /// </summary>
    public static string Render(DashboardReport report, string csrf)
    {
        var body = new StringBuilder();
        body.Append("<header><h1>Publisher dashboard</h1>");
        body.Append(CultureInfo.InvariantCulture, $"<form class=\"inline\" method=\"post\" action=\"/admin/logout\">{Csrf(csrf)}<button type=\"submit\" id=\"logout\">Log out</button></form></header>\n<main>\n");
        AppendReleases(body, report, csrf);
        AppendDownloads(body, report);
        AppendCounts(body, "screens", "Screens", "Screen", "Views", report.Screens());
        AppendCounts(body, "events", "Events", "Event", "Count", report.Events());
        AppendShows(body, report);
        body.Append("</main>\n");
        return DashboardLayout.Page("Publisher dashboard", body.ToString());
    }

    private static void AppendReleases(StringBuilder body, DashboardReport report, string csrf)
    {
        body.Append("<section id=\"releases\"><h2>Releases</h2>\n");
        var releases = report.Releases();
        if (releases.Count == 0)
        {
            body.Append("<p class=\"empty\">Nothing published yet: <code>ContentTool publish --site DIR --server URL --admin-token-file FILE</code>.</p>\n");
        }

        // GroupBy keeps the source order inside a group, so only the apps are sorted here; the
        // rows of one app stay in the order Releases() gave them.
        foreach (var app in releases.GroupBy(r => r.Release.App).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            body.Append(CultureInfo.InvariantCulture, $"<h3>{Cell(app.Key)}</h3>\n<div class=\"table-wrap\"><table class=\"releases\">");
            body.Append("<tr><th>Release</th><th>Uploaded (UTC)</th><th class=\"n\">Files</th><th class=\"n\">Size</th><th></th></tr>\n");
            foreach (var (release, current) in app)
            {
                body.Append(CultureInfo.InvariantCulture, $"<tr data-release=\"{release.Id}\"><td><code>{release.Id}</code></td><td>{Cell(Uploaded(release.UploadedAt))}</td>");
                body.Append(CultureInfo.InvariantCulture, $"<td class=\"n\">{release.Files}</td><td class=\"n\">{Size(release.ArchiveBytes)}</td><td>");
                if (current)
                {
                    body.Append("<span class=\"current\">current</span>");
                }
                else
                {
                    // The release id travels in the path and the form holds only the CSRF field,
                    // well within the four values the form reader accepts.
                    body.Append(CultureInfo.InvariantCulture, $"<form class=\"inline\" method=\"post\" action=\"/admin/releases/{release.Id}/current\">{Csrf(csrf)}<button type=\"submit\" class=\"rollback\">Roll back</button></form>");
                }

                body.Append("</td></tr>\n");
            }

            body.Append("</table></div>\n");
        }

        body.Append(CsvLink("releases"));
        body.Append("</section>\n");
    }

    /// <summary>
    /// Works in two passes: the loop reduces and charts one project at a time and collects its rows
    /// in shown, then one table is written from that list.
    /// </summary>
    private static void AppendDownloads(StringBuilder body, DashboardReport report)
    {
        var downloads = report.Downloads(recentOnly: true);
        var names = report.ProjectNames();
        body.Append(CultureInfo.InvariantCulture, $"<section id=\"downloads\"><h2>Downloads per project and day, by OS family (last {DashboardReport.RecentDays} days, UTC)</h2>\n");
        if (downloads.Count == 0)
        {
            body.Append("<p class=\"empty\">No data yet.</p>\n");
        }

        // Sorting by id gives TopList a fixed input order. With 12 projects, the ten with the most
        // downloads get a chart and the other two go into the line after the charts.
        var projects = TopList<IGrouping<int, DownloadCount>>.Of(downloads.GroupBy(d => d.ProjectId).OrderBy(g => g.Key), g => g.Sum(d => d.Count), MaxCharts);
        // Holds the merged rows of charted projects only, so the table leaves out the projects
        // that downloads-more sums up.
        var shown = new List<DownloadCount>();
        foreach (var project in projects.Top)
        {
            // Each chart's legend holds the families of its own project only, the smallest ones merged.
            var families = TopList<IGrouping<string, DownloadCount>>.Of(project.GroupBy(d => Family(d.OsFamily)).OrderBy(g => g.Key, StringComparer.Ordinal), g => g.Sum(d => d.Count), MaxSeries - 1);
            // MaxSeries - 1 keeps one place free for the merged series: nine families give seven
            // of their own and one that sums two. Eight families also give seven and a merged one.
            var kept = families.Top.Select(g => g.Key).ToHashSet(StringComparer.Ordinal);
            // Grouping again by day and shown name sums the rows that now share a name, such as an
            // empty family and one called "unknown". Each pair then occurs once, which the
            // ToDictionary below needs, as it throws on a duplicate key.
            var merged = project
                .GroupBy(d => (d.Day, Family: kept.Contains(Family(d.OsFamily)) ? Family(d.OsFamily) : OtherFamilies))
                .Select(g => new DownloadCount(g.Key.Day, project.Key, g.Key.Family, g.Sum(d => d.Count)))
                .ToList();
            shown.AddRange(merged);
            // Sorted by name, not by size; the merged series is added after the sort so that it
            // ends the legend.
            var series = families.Top.Select(g => g.Key).Order(StringComparer.Ordinal).ToList();
            if (families.RestCount > 0)
            {
                series.Add(OtherFamilies);
            }

            // The days come from this project's own rows, so a day without any is missing from its
            // axis instead of showing as zero.
            var days = merged.Select(d => d.Day).Distinct().Order(StringComparer.Ordinal).ToList();
            var counts = merged.ToDictionary(d => (d.Day, d.OsFamily), d => d.Count);
            var title = names.TryGetValue(project.Key, out var name) ? $"{name} (project {project.Key})" : $"Project {project.Key}";
            body.Append(CultureInfo.InvariantCulture, $"<h3>{Cell(title)}</h3>\n");
            // The chart asks for values by index into days and series, so the lambda must read the
            // same lists that are passed in. A day and family without a row gives 0.
            body.Append(SvgBarChart.Render(
                $"downloads-chart-{project.Key}",
                "Downloads of " + title,
                days,
                series,
                (d, f) => counts.GetValueOrDefault((days[d], series[f]))));
        }

        if (projects.RestCount > 0)
        {
            body.Append(CultureInfo.InvariantCulture, $"<p class=\"more\" id=\"downloads-more\">{projects.RestCount} more projects with {projects.RestSum} downloads in all: every one is in the CSV.</p>\n");
        }

        // Within one day and project, false sorts before true, so the test for OtherFamilies puts
        // the merged row after the named families.
        if (shown.Count > 0)
        {
            // The newest days first, so a cut table still shows what happened lately.
            var rows = shown.OrderByDescending(d => d.Day, StringComparer.Ordinal).ThenBy(d => d.ProjectId).ThenBy(d => d.OsFamily == OtherFamilies).ThenBy(d => d.OsFamily, StringComparer.Ordinal).ToList();
            body.Append("<div class=\"table-wrap\"><table id=\"downloads-table\"><tr><th>Day</th><th>Project</th><th>OS family</th><th class=\"n\">Downloads</th></tr>\n");
            foreach (var row in rows.Take(MaxTableRows))
            {
                var project = names.TryGetValue(row.ProjectId, out var name) ? $"{name} ({row.ProjectId})" : DashboardReport.Number(row.ProjectId);
                body.Append(CultureInfo.InvariantCulture, $"<tr><td>{row.Day}</td><td>{Cell(project)}</td><td>{Cell(row.OsFamily)}</td><td class=\"n\">{row.Count}</td></tr>\n");
            }

            body.Append("</table></div>\n");
            // Counts rows of charted projects only: 130 of them give 100 in the table and 30 in
            // this line.
            if (rows.Count > MaxTableRows)
            {
                body.Append(CultureInfo.InvariantCulture, $"<p class=\"more\">{rows.Count - MaxTableRows} more rows with {rows.Skip(MaxTableRows).Sum(r => r.Count)} downloads: every one is in the CSV.</p>\n");
            }
        }

        body.Append(CsvLink("downloads", "all days"));
        body.Append("</section>\n");
    }

    /// <summary>
    /// Writes the section for a flat list of names and counts. The id is the prefix of the element
    /// ids and also the table name in the CSV link, so it must be one that DashboardReport.Csv
    /// answers to.
    /// </summary>
    private static void AppendCounts(StringBuilder body, string id, string title, string what, string unit, IReadOnlyList<NamedCount> all)
    {
        var top = TopList<NamedCount>.Of(all, c => c.Count, MaxRows);
        // 25 names give 20 rows and a last one, "5 others", with their sum, so the chart and the
        // table still add up to the full total.
        var counts = top.RestCount == 0 ? top.Top : [.. top.Top, new NamedCount($"{top.RestCount} others", top.RestSum)];
        body.Append(CultureInfo.InvariantCulture, $"<section id=\"{id}\"><h2>{title}</h2>\n");
        // There is a single series, named by the unit, so the lambda ignores the series index. The
        // chart is rendered for an empty list too; only the table is left out.
        body.Append(SvgBarChart.Render($"{id}-chart", title, counts.Select(c => c.Name).ToList(), [unit], (c, _) => counts[c].Count));
        if (counts.Count > 0)
        {
            body.Append(CultureInfo.InvariantCulture, $"<div class=\"table-wrap\"><table id=\"{id}-table\"><tr><th>{what}</th><th class=\"n\">{unit}</th></tr>\n");
            foreach (var count in counts)
            {
                body.Append(CultureInfo.InvariantCulture, $"<tr><td>{Cell(count.Name)}</td><td class=\"n\">{count.Count}</td></tr>\n");
            }

            body.Append("</table></div>\n");
        }

        body.Append(CsvLink(id, top.RestCount > 0 ? "every one" : null));
        body.Append("</section>\n");
    }

    /// <summary>
    /// Turns rows of show, event and count into a grid with one line per show and one column per
    /// entry of ShowEvents.
    /// </summary>
    private static void AppendShows(StringBuilder body, DashboardReport report)
    {
        var rows = report.Shows();
        var top = TopList<IGrouping<string, ShowEventCount>>.Of(rows.GroupBy(r => r.Show).OrderBy(g => g.Key, StringComparer.Ordinal), g => g.Sum(r => r.Count), MaxRows);
        // TopList picks the shows by their taps over all events; the page then lists the chosen
        // ones by name.
        var shows = top.Top.Select(g => g.Key).Order(StringComparer.Ordinal).ToList();
        var events = DashboardReport.ShowEvents;
        // Relies on the report giving at most one row per show and event, as ToDictionary throws
        // on a second.
        var counts = rows.ToDictionary(r => (r.Show, r.Event), r => r.Count);
        body.Append("<section id=\"shows\"><h2>Taps per show</h2>\n");
        body.Append(SvgBarChart.Render("shows-chart", "Taps per show", shows, events.Select(e => e.Label).ToList(), (s, e) => counts.GetValueOrDefault((shows[s], events[e].Event))));
        if (shows.Count > 0)
        {
            body.Append("<div class=\"table-wrap\"><table id=\"shows-table\"><tr><th>Show</th>");
            foreach (var (_, label) in events)
            {
                body.Append(CultureInfo.InvariantCulture, $"<th class=\"n\">{label}</th>");
            }

            body.Append("</tr>\n");
            foreach (var show in shows)
            {
                body.Append(CultureInfo.InvariantCulture, $"<tr><td>{Cell(show)}</td>");
                // Walks the same list as the header, so the cells line up with their labels; a
                // show without a row for an event reads 0.
                foreach (var (name, _) in events)
                {
                    body.Append(CultureInfo.InvariantCulture, $"<td class=\"n\">{counts.GetValueOrDefault((show, name))}</td>");
                }

                body.Append("</tr>\n");
            }

            body.Append("</table></div>\n");
        }

        if (top.RestCount > 0)
        {
            body.Append(CultureInfo.InvariantCulture, $"<p class=\"more\" id=\"shows-more\">{top.RestCount} more shows with {top.RestSum} taps: every one is in the CSV.</p>\n");
        }

        body.Append(CsvLink("shows"));
        body.Append("</section>\n");
    }

    /// <summary>
    /// Used both when families are ranked and when rows are merged. With the raw name in the second
    /// place, an empty family would not be found among the kept ones and would land in the merged
    /// series.
    /// </summary>
    private static string Family(string osFamily) => osFamily.Length == 0 ? "unknown" : osFamily;

    /// <summary>
    /// Table and note go into the markup as they are, without encoding; the callers here pass
    /// literals.
    /// </summary>
    private static string CsvLink(string table, string? note = null) =>
        $"<p class=\"csv\"><a href=\"/admin/csv/{table}\" id=\"csv-{table}\" download>CSV</a>{(note is null ? string.Empty : " (" + note + ")")}</p>\n";

    private static string Csrf(string csrf) => $"<input type=\"hidden\" name=\"{AdminSessions.CsrfField}\" value=\"{WebUtility.HtmlEncode(csrf)}\">";

    /// <summary>
    /// A stamp of 14:30 at +02:00 shows as 12:30. One without an offset is taken as the server's
    /// local time before conversion, and text that does not parse is returned unchanged.
    /// </summary>
    private static string Uploaded(string iso) =>
        DateTime.TryParse(iso, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var at) ? at.ToUniversalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) : iso;

    /// <summary>
    /// Steps are of 1024 and a zero decimal is dropped: 1023 gives "1023 B", 1536 gives "1.5 KB"
    /// and 1048576 gives "1 MB". Larger sizes stay in MB.
    /// </summary>
    private static string Size(long bytes) => bytes switch
    {
        < 1024 => $"{bytes} B",
        < 1024 * 1024 => (bytes / 1024.0).ToString("0.#", CultureInfo.InvariantCulture) + " KB",
        _ => (bytes / (1024.0 * 1024)).ToString("0.#", CultureInfo.InvariantCulture) + " MB",
    };

    /// <summary>
    /// Cuts before it encodes: the other way round, the cut could split an entity such as &amp;amp;
    /// and encoded characters would use up the length.
    /// </summary>
    private static string Cell(string text)
    {
        if (text.Length > MaxCellLength)
        {
            // When the 64th unit is the first half of a surrogate pair, the cut moves one back to
            // 63, so no half character is left before the ellipsis.
            var cut = char.IsHighSurrogate(text[MaxCellLength - 1]) ? MaxCellLength - 1 : MaxCellLength;
            text = text[..cut] + "\u2026";
        }

        return WebUtility.HtmlEncode(text);
    }
}
