/*
 * Writes a RatingSet as a folder holding one HTML page and two pictures per rated page. Write
 * checks the place, builds everything in a staging folder beside the target, moves an earlier
 * report aside and then moves the new one in; on an I/O or access error it puts the earlier one
 * back. Html builds the text and refers to the pictures through PictureName, which Write also uses
 * to store them, so both must walk the pages in the same order. Percentages and the taken-for text
 * come from PageRater and RatingTable, which keeps the report in step with the printed table.
 */
using System.Globalization;
using System.Net;
using System.Text;
using ContentTool.Cli;

namespace ContentTool.Rating;

/// <summary>
/// The rating as an HTML page with, per page, its features drawn on it, a heat map of where a camera
/// finds it again and the reasons behind a low rating. Written into a hidden folder beside its place
/// and then moved in, replacing an earlier report; a folder holding anything else is left alone.
/// </summary>
internal static class RatingReport
{
    /// <summary>
    /// CheckPlace recognises an earlier report by this name and PictureFolder. If either changes,
    /// folders written under the old name are refused.
    /// </summary>
    public const string IndexFile = "index.html";
    public const string PictureFolder = "pictures";

    public static void Write(RatingSet set, string folder)
    {
        // Comes before anything is created, so a refused place leaves nothing behind.
        CheckPlace(folder);
        var target = Path.GetFullPath(folder);
        var parent = Path.GetDirectoryName(target)!;
        // Staging lies in the target's parent so that the final move is a rename within one
        // volume; Directory.Move does not work across volumes. The GUID keeps two runs from
        // sharing a folder. The path stays registered with Interruption until the finally block
        // has cleaned up.
        var staging = Interruption.Track(Path.Combine(parent, $".{Path.GetFileName(target)}.report-{Guid.NewGuid():N}"));
        // Only a name so far: the folder comes into being when an earlier report is moved aside.
        var previous = Path.Combine(parent, $".{Path.GetFileName(target)}.previous-{Guid.NewGuid():N}");
        try
        {
            // Creates the staging folder as well, since CreateDirectory makes missing parents.
            Directory.CreateDirectory(Path.Combine(staging, PictureFolder));
            for (var i = 0; i < set.Pages.Count; i++)
            {
                var page = set.Pages[i];
                File.WriteAllBytes(Path.Combine(staging, PictureFolder, PictureName(i, "features")), PageDrawing.Features(page.Page.Image, page.Analysis.Features));
                File.WriteAllBytes(Path.Combine(staging, PictureFolder, PictureName(i, "heat")), PageDrawing.HeatMap(page.Page.Image, page.Analysis.GoodMatches));
            }

            // UTF-8 without a byte order mark; the page declares its encoding in its meta tag.
            File.WriteAllText(Path.Combine(staging, IndexFile), Html(set), new UTF8Encoding(false));
            // Directory.Move fails when its destination exists, so the earlier report has to leave
            // before the new one can take its place.
            if (Directory.Exists(target))
            {
                Directory.Move(target, previous);
            }

            Directory.Move(staging, target);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Both conditions hold only when the earlier report was moved aside and the new one
            // did not arrive. If the failure came sooner, the target was not touched and there is
            // nothing to put back.
            if (Directory.Exists(previous) && !Directory.Exists(target))
            {
                Directory.Move(previous, target);
            }

            throw new ContentToolException($"The report {folder} could not be written, and was left as it was: {ex.Message}");
        }
        finally
        {
            // After a success, staging has become the target and previous holds the replaced
            // report; after a failure, staging holds the unfinished one. Each is checked first
            // because Directory.Delete throws on a missing folder.
            foreach (var leftover in new[] { staging, previous })
            {
                if (Directory.Exists(leftover))
                {
                    Directory.Delete(leftover, recursive: true);
                }
            }

            Interruption.Untrack(staging);
        }
    }

    /// <summary>Refuses a place the report may not go: a file, or a folder holding anything but an earlier report.</summary>
    public static void CheckPlace(string folder)
    {
        // A missing or empty folder passes. In an existing one only the names at the top level are
        // compared, and a single unknown name is enough to refuse it.
        var target = Path.GetFullPath(folder);
        if (File.Exists(target))
        {
            throw new ContentToolException($"The report's place {folder} is a file; name a folder.");
        }

        if (Directory.Exists(target) && Directory.EnumerateFileSystemEntries(target).Select(Path.GetFileName).Any(n => n is not (IndexFile or PictureFolder)))
        {
            throw new ContentToolException($"The report folder {folder} holds other files; name a new or empty folder, or one with an earlier report.");
        }
    }

    /// <summary>
    /// Built from the position and not the page's name, so no character of a name can upset a path
    /// or link. Index 0 gives page-001-features.png; from the thousandth page on the number simply
    /// grows to four digits.
    /// </summary>
    private static string PictureName(int index, string kind) => string.Create(CultureInfo.InvariantCulture, $"page-{index + 1:000}-{kind}.png");

    private static string Html(RatingSet set)
    {
        // Names, origins and reasons can hold characters such as & or <, so each text goes through
        // here before it enters the markup, also inside attributes.
        static string E(string text) => WebUtility.HtmlEncode(text);
        var html = new StringBuilder();
        html.Append("""
            <!DOCTYPE html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <title>How well the pages will be recognised</title>
            <style>
            body { font-family: sans-serif; margin: 2em; color: #222; }
            table.summary { border-collapse: collapse; margin-bottom: 2em; }
            table.summary td, table.summary th { border-bottom: 1px solid #ccc; padding: 0.3em 0.8em; text-align: left; }
            section { margin-bottom: 2.5em; }
            figure { display: inline-block; margin: 0 1.5em 0 0; vertical-align: top; }
            figcaption { font-size: 0.85em; color: #555; max-width: 360px; }
            .low { color: #b00; }
            </style>
            </head>
            <body>
            <h1>How well the pages will be recognised</h1>
            <p>Each page is rated from 0 (not recognised) to 5 (recognised well) from a prediction: the page is
            filmed in hundreds of realistic camera views (near, small and partly covered; tilted, turned, blurred,
            noisy and compressed, in dim and uneven light, on a desk) and the Viewer's own recogniser reads them as it
            reads a hand-held clip. Near, small and covered are the shares of frames in which it finds the page;
            taken for is the other page it reports on the page's views.</p>

            """);
        html.Append(CultureInfo.InvariantCulture, $"<p>{E(Marks.Basis)}</p>\n");
        if (set.LookAlikes.Count > 0)
        {
            html.Append(CultureInfo.InvariantCulture, $"<p class=\"low\">Pages that could be taken for each other: {E(string.Join(", ", set.LookAlikes.Select(p => $"{p.First} and {p.Second}")))}.</p>\n");
        }

        html.Append("<table class=\"summary\">\n<tr><th>Page</th><th>Rating</th><th>Near</th><th>Small</th><th>Covered</th><th>Taken for</th><th>Features</th><th>Spread</th><th>Repeats</th><th>Looks like</th></tr>\n");
        foreach (var page in set.Pages)
        {
            // An unusable page shows dashes, because a 0 % would read as a measured result. The
            // last column depends on LooksLike instead, which such a page leaves null.
            var usable = page.Analysis.Preparation.Usable;
            html.Append(CultureInfo.InvariantCulture,
                $"<tr><td><a href=\"#{E(Anchor(page))}\">{E(page.Name)}</a></td><td{(page.Rating < 4 ? " class=\"low\"" : "")}>{page.Rating}/5</td>"
                + $"<td>{(usable ? PageRater.Percent(page.PredictedNear) : "-")}</td><td>{(usable ? PageRater.Percent(page.PredictedSmall) : "-")}</td><td>{(usable ? PageRater.Percent(page.PredictedCovered) : "-")}</td>"
                + $"<td>{(usable ? E(RatingTable.TakenFor(page)) : "-")}</td>"
                + $"<td>{(usable ? page.Features : "-")}</td><td>{(usable ? PageRater.Percent(page.Spread) : "-")}</td><td>{(usable ? PageRater.Percent(page.Repetition) : "-")}</td>"
                + $"<td>{(page.LooksLike is null ? "-" : E($"{page.LooksLike} {PageRater.Percent(page.LooksLikeShare)}"))}</td></tr>\n");
        }

        html.Append("</table>\n");
        // The index must run as in Write, since it selects the picture files of each page.
        for (var i = 0; i < set.Pages.Count; i++)
        {
            var page = set.Pages[i];
            // The id must come from Anchor, as the link in the summary table does, or the link
            // leads nowhere.
            html.Append(CultureInfo.InvariantCulture, $"<section id=\"{E(Anchor(page))}\">\n<h2>{E(page.Name)}: {page.Rating}/5</h2>\n<p>{E(page.Page.Origin)}, {page.Page.Width} × {page.Page.Height} pixels.</p>\n");
            if (page.Reasons.Count > 0)
            {
                html.Append("<ul class=\"low\">\n");
                foreach (var reason in page.Reasons)
                {
                    // Reasons are kept in lower case and without a full stop so that RatingTable
                    // can join them into one sentence; here each becomes its own. An empty reason
                    // would throw at reason[0].
                    html.Append(CultureInfo.InvariantCulture, $"<li>{E(char.ToUpperInvariant(reason[0]) + reason[1..])}.</li>\n");
                }

                html.Append("</ul>\n");
            }

            // The link is relative, so the report still works when its folder is moved as a whole.
            // The width equals that of the drawn picture, which is therefore shown unscaled.
            html.Append(CultureInfo.InvariantCulture, $"<figure><img src=\"{PictureFolder}/{PictureName(i, "features")}\" width=\"{PageDrawing.Width}\" alt=\"The features of {E(page.Name)}\"><figcaption>The {page.Features} features the recogniser keeps of the page.</figcaption></figure>\n");
            html.Append(CultureInfo.InvariantCulture, $"<figure><img src=\"{PictureFolder}/{PictureName(i, "heat")}\" width=\"{PageDrawing.Width}\" alt=\"Where {E(page.Name)} is recognised from\"><figcaption>Where a camera recognises the page from: green where many features are found again in simulated photos, red where none are.</figcaption></figure>\n");
            html.Append("</section>\n");
        }

        html.Append("</body>\n</html>\n");
        return html.ToString();
    }

    /// <summary>
    /// Hex of the name's UTF-8 bytes, so names with spaces or accents give a plain id and different
    /// names give different ids: "A b" becomes page-412062.
    /// </summary>
    private static string Anchor(PageRating page) => "page-" + Convert.ToHexString(Encoding.UTF8.GetBytes(page.Name)).ToLowerInvariant();
}
