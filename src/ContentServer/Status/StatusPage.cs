/*
 * Builds the status page as one HTML string and sets the headers its answers carry. The endpoint
 * group hands Harden over as metadata, apart from Render, which the two routes call. Render passes
 * a single StringBuilder through the three section writers in page order, querying the database as
 * it goes. Their table cells go through Row, where cutting and encoding happen; headings are
 * appended directly and hold just counts and fixed text.
 */
using System.Globalization;
using System.Net;
using System.Text;
using ContentServer.Data;
using ContentServer.Site;

namespace ContentServer.Status;

/// <summary>
/// GET / and /status: a plain page for whoever runs the server (it needs the access token). Every value
/// from the site or a client is cut to <see cref="MaxCellLength"/> characters and HTML-encoded; device
/// identifiers are never shown, only counted rows.
/// </summary>
internal static class StatusPage
{
    /// <summary>
    /// Both the limit given to the two queries and the number printed in their headings, so the two
    /// can't drift apart.
    /// </summary>
    public const int RecentRows = 50;

    /// <summary>
    /// Counted in UTF-16 units before encoding, so a cell's markup can be longer than this.
    /// </summary>
    public const int MaxCellLength = 64;

    private const string Ellipsis = "\u2026";

    /// <summary>What every answer of the page carries: never cached (it shows device data), never framed or sniffed, nothing run or loaded.</summary>
    public static void Harden(Microsoft.AspNetCore.Http.HttpResponse response)
    {
        response.Headers.CacheControl = "no-store";
        response.Headers.XFrameOptions = "DENY";
        response.Headers["Referrer-Policy"] = "no-referrer";
        response.Headers.XContentTypeOptions = "nosniff";
        // The last three directives don't fall back to default-src, so they are named separately.
        // Inline styles are blocked too: styling the page means changing this policy.
        response.Headers.ContentSecurityPolicy = "default-src 'none'; form-action 'none'; frame-ancestors 'none'; base-uri 'none'";
    }

    public static string Render(IReadOnlyList<SiteApp> apps, ContentDatabase database)
    {
        var html = new StringBuilder();
        html.Append("<!DOCTYPE html>\n<html><head><meta charset=\"utf-8\"><title>Content server</title></head><body>\n");
        html.Append("<h1>Content server</h1>\n");
        AppendApps(html, apps);
        AppendHits(html, database);
        AppendEvents(html, database);
        html.Append("</body></html>\n");
        return html.ToString();
    }

    private static void AppendApps(StringBuilder html, IReadOnlyList<SiteApp> apps)
    {
        html.Append(CultureInfo.InvariantCulture, $"<h2>Apps ({apps.Count})</h2>\n");
        html.Append("<table><tr><th>Identifier</th><th>Id</th><th>Project lists</th><th>Debug project lists</th></tr>\n");
        foreach (var app in apps)
        {
            // Cells are matched to the header row by position alone, so a new column needs both
            // changed.
            Row(html,
                app.Identifier,
                app.Id.ToString(CultureInfo.InvariantCulture),
                Versions(app.Projects),
                Versions(app.DebugProjects));
        }

        html.Append("</table>\n");
    }

    private static void AppendHits(StringBuilder html, ContentDatabase database)
    {
        html.Append(CultureInfo.InvariantCulture, $"<h2>Project hits ({database.CountHits()} in all, last {RecentRows})</h2>\n");
        html.Append("<table><tr><th>Received</th><th>Project</th><th>Platform</th><th>Version</th><th>OS family</th><th>OS</th></tr>\n");
        foreach (var hit in database.RecentHits(RecentRows))
        {
            Row(html, hit.ReceivedAt, hit.ProjectId.ToString(CultureInfo.InvariantCulture), hit.Platform, hit.Version, hit.OsFamily, hit.Os);
        }

        html.Append("</table>\n");
    }

    private static void AppendEvents(StringBuilder html, ContentDatabase database)
    {
        html.Append(CultureInfo.InvariantCulture, $"<h2>Analytics events ({database.CountAnalyticsEvents()} in all, last {RecentRows})</h2>\n");
        html.Append("<table><tr><th>Received</th><th>Kind</th><th>Name</th><th>Parameter</th><th>Timestamp</th></tr>\n");
        foreach (var entry in database.RecentAnalyticsEvents(RecentRows))
        {
            Row(html, entry.ReceivedAt, entry.Kind, entry.Name, entry.Parameter, entry.Timestamp);
        }

        html.Append("</table>\n");
    }

    /// <summary>
    /// Keys sort as text, not as numbers: "9" and "10" give "2 (versions 10, 9)". The count comes
    /// first, so it survives when Row cuts a long list.
    /// </summary>
    private static string Versions(IReadOnlyDictionary<string, string> lists) =>
        lists.Count == 0 ? "none" : $"{lists.Count} (versions {string.Join(", ", lists.Keys.Order(StringComparer.Ordinal))})";

    private static void Row(StringBuilder html, params string?[] cells)
    {
        html.Append("<tr>");
        foreach (var cell in cells)
        {
            // Cutting comes before encoding, since the reverse could split an entity such as
            // &amp;. A null still yields an empty cell, keeping later columns in place.
            html.Append("<td>").Append(WebUtility.HtmlEncode(Cut(cell ?? string.Empty))).Append("</td>");
        }

        html.Append("</tr>\n");
    }

    /// <summary>
    /// The ellipsis comes on top of the limit: 64 characters stay as they are, 70 become 64 plus
    /// the ellipsis, or 63 plus it when the 64th opens a surrogate pair.
    /// </summary>
    private static string Cut(string text)
    {
        if (text.Length <= MaxCellLength)
        {
            return text;
        }

        // Never half a surrogate pair: the page must stay valid UTF-8.
        var length = char.IsHighSurrogate(text[MaxCellLength - 1]) ? MaxCellLength - 1 : MaxCellLength;
        return text[..length] + Ellipsis;
    }
}
