using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using ContentTool.Building;
using ContentTool.Cli;
using ContentTool.Pages;
using ContentTool.Quality;

namespace ContentTool.Brochures;

/// <summary>
/// The brochure command's output: a content source of its own (catalogue.json with the brochure app
/// and the one brochure project, bundles/ and files/) that the build command turns into a site. It is
/// made completely in a hidden folder beside the output and moved in only when nothing failed, so bad
/// input leaves the output as it was. The output is a new or empty folder, or one an earlier run of
/// this command wrote (its own items are replaced, anything else in it is kept).
/// </summary>
internal static class BrochureSource
{
    public const string Marker = ".brochure-source";
    public const string AppIdentifier = "nl.arviewer.brochure";

    private static readonly string[] s_Owned = [SourceCatalogue.FileName, SiteBuilder.BundlesFolder, SiteBuilder.FilesFolder, Marker];

    /// <summary>Writes the source; gives the number of trailers published, the pages no row of the show list names and the warnings on poor pages built anyway.</summary>
    public static (int Trailers, IReadOnlyList<string> UnlistedPages, IReadOnlyList<string> Warnings) Write(
        string pages, string showList, string trailers, string output, BrochureOptions options, TrailerTranscoder transcoder, PageDemands? demands = null, WorkProgress? progress = null)
    {
        var root = Path.GetFullPath(output);
        CheckOutput(root, pages, trailers);

        var content = new SiteContent();
        var (record, plan, warnings) = BrochureContent.Add(content, pages, showList, trailers, options, transcoder, demands, progress);
        content.Add(SourceCatalogue.FileName, Catalogue(record));
        content.Add(Marker, Encoding.UTF8.GetBytes("Written by the content tool's brochure command; running it again replaces catalogue.json, bundles/ and files/.\n"));
        OutputFolder.Publish(root, content, s_Owned);
        return (plan.Trailers.Count, plan.UnlistedPages, warnings);
    }

    private static void CheckOutput(string root, string pages, string trailers)
    {
        if (File.Exists(root))
        {
            throw new ContentToolException($"The brochure's output {root} is a file; name a folder for the content source.");
        }

        foreach (var (input, what) in new[] { (pages, "pages"), (trailers, "trailers") })
        {
            var folder = Path.GetFullPath(input);
            if (PageSource.HoldsPath(input, root) || (Directory.Exists(root) && (folder + Path.DirectorySeparatorChar).StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)))
            {
                throw new ContentToolException($"The brochure's output {root} and the {what} {folder} lie in each other; write the source elsewhere.");
            }
        }

        if (Directory.Exists(root) && Directory.EnumerateFileSystemEntries(root).Any() && !File.Exists(Path.Combine(root, Marker)))
        {
            throw new ContentToolException(
                $"The brochure goes into a new or empty folder, or one an earlier brochure command wrote, and {root} is none of these.");
        }
    }

    private static byte[] Catalogue(JsonObject project)
    {
        var catalogue = new JsonObject
        {
            ["app"] = new JsonObject
            {
                ["identifier"] = AppIdentifier,
                ["id"] = 1,
                ["name"] = "Brochure",
                ["infotext"] = string.Empty,
                ["version"] = 1,
                ["content"] = new JsonObject { ["id"] = 1, ["versionnumber"] = 1, ["folder"] = "content/v1/", ["changelog"] = string.Empty },
            },
            ["projects"] = new JsonArray(project),
        };
        var text = catalogue.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        return Encoding.UTF8.GetBytes(text + "\n");
    }
}
