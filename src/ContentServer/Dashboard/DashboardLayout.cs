/*
 * Puts a title and a ready-made body into a complete HTML document with its style sheet inline.
 * The title is encoded here, while the body is inserted as it stands, so whoever builds the body
 * must already have encoded the values in it.
 */
using System.Net;

namespace ContentServer.Dashboard;

/// <summary>The frame of the dashboard's pages: one column that fits a phone, wide tables scrolling on their own.</summary>
internal static class DashboardLayout
{
    /// <summary>
    /// DashboardPage refers to these class names in its markup, so a rename has to be made in both
    /// places. Cells do not wrap, which is why tables sit in a table-wrap that scrolls sideways;
    /// the releases table wraps its text but keeps its button on one line. The braces are plain CSS
    /// because the literal is not interpolated.
    /// </summary>
    private const string Style = """
        :root { color-scheme: light; font-family: system-ui, sans-serif; color: #1d2329; background: #f4f5f7; }
        body { margin: 0 auto; max-width: 980px; padding: 12px; }
        header { display: flex; justify-content: space-between; align-items: center; gap: 8px; flex-wrap: wrap; }
        h1 { font-size: 1.4rem; margin: 8px 0; }
        h2 { font-size: 1.15rem; margin: 0 0 8px; }
        h3 { font-size: 1rem; margin: 12px 0 4px; }
        section { background: #fff; border-radius: 8px; padding: 12px; margin: 12px 0; box-shadow: 0 1px 2px rgba(0,0,0,.08); }
        .table-wrap { overflow-x: auto; }
        table { border-collapse: collapse; width: 100%; font-size: .9rem; }
        th, td { text-align: left; padding: 4px 8px; border-bottom: 1px solid #e3e5e8; white-space: nowrap; }
        td.n, th.n { text-align: right; font-variant-numeric: tabular-nums; }
        svg.chart { width: 100%; height: auto; max-width: 640px; display: block; margin: 4px 0 8px; }
        svg.chart text { font-size: 12px; fill: #1d2329; }
        table.releases td { white-space: normal; }
        table.releases button { white-space: nowrap; }
        .csv { font-size: .85rem; }
        .empty { color: #6b7580; }
        .current { font-weight: 600; color: #2a7a45; }
        button { font: inherit; padding: 4px 10px; border-radius: 6px; border: 1px solid #8a949e; background: #fff; cursor: pointer; }
        button.primary { background: #2f6fb0; border-color: #2f6fb0; color: #fff; }
        form.inline { display: inline; margin: 0; }
        label { display: block; margin: 8px 0 4px; }
        input[type=password] { font: inherit; padding: 6px; width: 100%; max-width: 360px; box-sizing: border-box; }
        .error { color: #b3261e; }
        @media (max-width: 600px) { body { padding: 6px; } section { padding: 8px; } th, td { padding: 3px 5px; } }
        """;

    /// <summary>
    /// The style is embedded because the policy set by DashboardEndpoints.Harden allows inline
    /// styles but no style sheet loaded by link.
    /// </summary>
    public static string Page(string title, string body) =>
        "<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\">"
        + "<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">"
        + $"<title>{WebUtility.HtmlEncode(title)}</title><style>{Style}</style></head>\n<body>\n{body}</body></html>\n";
}
