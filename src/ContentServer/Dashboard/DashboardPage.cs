/*
 * Builds the dashboard's HTML as one string, section by section, from the tables of a
 * DashboardReport. Render fixes the order of the sections and hands the finished body to
 * DashboardLayout. The Append methods share one StringBuilder, and each must close the tags it
 * opens. Text from devices and releases goes through Cell before it enters a table, since the
 * layout encodes nothing in the body. Section ids double as CSV table names, so they have to agree
 * with the cases in DashboardReport.Csv.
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
    /// Counted in UTF-16 units before encoding; a cut text gets an ellipsis on top, so it can reach
    /// 65.
    /// </summary>
    public const int MaxCellLength = 64;

    /// <summary>
    /// The csrf value goes into the log-out form and into each rollback form. It is empty for a
    /// bearer client.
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

        // GroupBy keeps the order of its source, so within an app the releases stay as the report
        // lists them, newest first, while the apps are sorted by name.
        foreach (var app in releases.GroupBy(r => r.Release.App).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            body.Append(CultureInfo.InvariantCulture, $"<h3>{Cell(app.Key)}</h3>\n<div class=\"table-wrap\"><table class=\"releases\">");
            body.Append("<tr><th>Release</th><th>Uploaded (UTC)</th><th class=\"n\">Files</th><th class=\"n\">Size</th><th></th></tr>\n");
            foreach (var (release, current) in app)
            {
                body.Append(CultureInfo.InvariantCulture, $"<tr data-release=\"{release.Id}\"><td><code>{release.Id}</code></td><td>{Cell(Uploaded(release.UploadedAt))}</td>");
                body.Append(CultureInfo.InvariantCulture, $"<td class=\"n\">{release.Files}</td><td class=\"n\">{Size(release.ArchiveBytes)}</td><td>");
                // The current release shows a mark where the others have a button, so there is
                // nothing to roll back to itself.
                if (current)
                {
                    body.Append("<span class=\"current\">current</span>");
                }
                else
                {
                    body.Append(CultureInfo.InvariantCulture, $"<form class=\"inline\" method=\"post\" action=\"/admin/releases/{release.Id}/current\">{Csrf(csrf)}<button type=\"submit\" class=\"rollback\">Roll back</button></form>");
                }

                body.Append("</td></tr>\n");
            }

            body.Append("</table></div>\n");
        }

        body.Append(CsvLink("releases"));
        body.Append("</section>\n");
    }

    private static void AppendDownloads(StringBuilder body, DashboardReport report)
    {
        var downloads = report.Downloads(recentOnly: true);
        var names = report.ProjectNames();
        body.Append(CultureInfo.InvariantCulture, $"<section id=\"downloads\"><h2>Downloads per project and day, by OS family (last {DashboardReport.RecentDays} days, UTC)</h2>\n");
        if (downloads.Count == 0)
        {
            body.Append("<p class=\"empty\">No data yet.</p>\n");
        }

        // Taken over all projects, so the charts share one list of families in one order. Sorting
        // happens before the empty family is renamed, which puts "unknown" first rather than among
        // the names with u.
        var families = downloads.Select(d => d.OsFamily).Distinct().Order(StringComparer.Ordinal).Select(f => f.Length == 0 ? "unknown" : f).ToList();
        foreach (var project in downloads.GroupBy(d => d.ProjectId).OrderBy(g => g.Key))
        {
            // Days come from this project's rows, so a day without downloads is left out of its
            // chart instead of showing as zero.
            var days = project.Select(d => d.Day).Distinct().Order(StringComparer.Ordinal).ToList();
            // The keys need the same "unknown" as the families list, or the chart's lookup would
            // miss those rows. ToDictionary throws on a repeated key, so a project may have only
            // one row per day and family.
            var counts = project.ToDictionary(d => (d.Day, d.OsFamily.Length == 0 ? "unknown" : d.OsFamily), d => d.Count);
            var title = names.TryGetValue(project.Key, out var name) ? $"{name} (project {project.Key})" : $"Project {project.Key}";
            body.Append(CultureInfo.InvariantCulture, $"<h3>{Cell(title)}</h3>\n");
            // The chart asks for values by index into days and families. A pair without a row
            // counts as 0: if one family has downloads on two days and another on just one of
            // them, the second gets a 0 on the other day.
            body.Append(SvgBarChart.Render(
                $"downloads-chart-{project.Key}",
                "Downloads of " + title,
                days,
                families,
                (d, f) => counts.GetValueOrDefault((days[d], families[f]))));
        }

        if (downloads.Count > 0)
        {
            body.Append("<div class=\"table-wrap\"><table id=\"downloads-table\"><tr><th>Day</th><th>Project</th><th>OS family</th><th class=\"n\">Downloads</th></tr>\n");
            foreach (var row in downloads)
            {
                var project = names.TryGetValue(row.ProjectId, out var name) ? $"{name} ({row.ProjectId})" : DashboardReport.Number(row.ProjectId);
                body.Append(CultureInfo.InvariantCulture, $"<tr><td>{row.Day}</td><td>{Cell(project)}</td><td>{Cell(row.OsFamily.Length == 0 ? "unknown" : row.OsFamily)}</td><td class=\"n\">{row.Count}</td></tr>\n");
            }

            body.Append("</table></div>\n");
        }

        // The note is there because the export asks for the whole history, while the section above
        // shows only the recent days.
        body.Append(CsvLink("downloads", "all days"));
        body.Append("</section>\n");
    }

    /// <summary>
    /// The id names four things: "screens" gives the section screens, the chart screens-chart, the
    /// table screens-table and the link /admin/csv/screens. The title, what and unit texts are
    /// written unencoded, so pass fixed text only.
    /// </summary>
    private static void AppendCounts(StringBuilder body, string id, string title, string what, string unit, IReadOnlyList<NamedCount> counts)
    {
        body.Append(CultureInfo.InvariantCulture, $"<section id=\"{id}\"><h2>{title}</h2>\n");
        // There is a single series, so the chart's second index is ignored. The chart is drawn for
        // an empty list too; only the table is left out.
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

        body.Append(CsvLink(id));
        body.Append("</section>\n");
    }

    private static void AppendShows(StringBuilder body, DashboardReport report)
    {
        var rows = report.Shows();
        var shows = rows.Select(r => r.Show).Distinct().Order(StringComparer.Ordinal).ToList();
        var events = DashboardReport.ShowEvents;
        // Holds only the pairs that occur; a show without taps of some kind has no entry, and the
        // lookups below give 0 for it. As with downloads, a repeated pair would throw.
        var counts = rows.ToDictionary(r => (r.Show, r.Event), r => r.Count);
        body.Append("<section id=\"shows\"><h2>Taps per show</h2>\n");
        // Labels are for display, while the lookup goes by the event's logged name, so the two
        // must stay paired in ShowEvents.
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
                foreach (var (name, _) in events)
                {
                    body.Append(CultureInfo.InvariantCulture, $"<td class=\"n\">{counts.GetValueOrDefault((show, name))}</td>");
                }

                body.Append("</tr>\n");
            }

            body.Append("</table></div>\n");
        }

        body.Append(CsvLink("shows"));
        body.Append("</section>\n");
    }

    /// <summary>
    /// Both arguments are written unencoded and are meant for fixed text.
    /// </summary>
    private static string CsvLink(string table, string? note = null) =>
        $"<p class=\"csv\"><a href=\"/admin/csv/{table}\" id=\"csv-{table}\" download>CSV</a>{(note is null ? string.Empty : " (" + note + ")")}</p>\n";

    private static string Csrf(string csrf) => $"<input type=\"hidden\" name=\"{AdminSessions.CsrfField}\" value=\"{WebUtility.HtmlEncode(csrf)}\">";

    /// <summary>
    /// A time with an offset is converted, so 14:05 at +02:00 is shown as 12:05. Text that does not
    /// parse is returned unchanged, which is why the caller still passes the result through Cell.
    /// </summary>
    private static string Uploaded(string iso) =>
        DateTime.TryParse(iso, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var at) ? at.ToUniversalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) : iso;

    /// <summary>
    /// Steps are of 1024 with at most one decimal: 1023 gives "1023 B", 1536 gives "1.5 KB" and
    /// 1048576 gives "1 MB". MB is the largest unit, so two gibibytes read "2048 MB".
    /// </summary>
    private static string Size(long bytes) => bytes switch
    {
        < 1024 => $"{bytes} B",
        < 1024 * 1024 => (bytes / 1024.0).ToString("0.#", CultureInfo.InvariantCulture) + " KB",
        _ => (bytes / (1024.0 * 1024)).ToString("0.#", CultureInfo.InvariantCulture) + " MB",
    };

    private static string Cell(string text)
    {
        if (text.Length > MaxCellLength)
        {
            // When the 64th unit is the first half of a surrogate pair, the cut moves one back to
            // 63, so that no half character is left before the ellipsis.
            var cut = char.IsHighSurrogate(text[MaxCellLength - 1]) ? MaxCellLength - 1 : MaxCellLength;
            text = text[..cut] + "\u2026";
        }

        // Encoding comes after the cut; the other way round, the cut could split an entity such as
        // &amp; in two.
        return WebUtility.HtmlEncode(text);
    }
}
