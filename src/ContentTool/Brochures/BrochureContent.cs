using System.Numerics;
using System.Text.Json.Nodes;
using ContentTool.Building;
using ContentTool.Cli;
using ContentTool.Datasets;
using ContentTool.Pages;
using ContentTool.Quality;
using Engine.Scenes;

namespace ContentTool.Brochures;

/// <summary>
/// A brochure project in a content source, from the publisher's pages, show list and trailers: its
/// bundle (the scene with the front page's target, both page panels, the front page's animator and the
/// show list), its tracking dataset as the expansion file the catalogue names as its database, its
/// catalogue tile, and its trailers under the streaming-video path of storage.
/// </summary>
internal static class BrochureContent
{
    public static readonly string TrailerFolder = BrochureScene.StreamingVideoBasePath.Trim('/');

    /// <summary>
    /// Checks everything, makes every file, and only then adds them; gives the project's catalogue
    /// record, the plan it followed and the warnings on poor pages built anyway. The pages are rated
    /// before the trailers are transcoded, the slow part, so poor pages stop the command early.
    /// </summary>
    public static (JsonObject Record, BrochurePlan Plan, IReadOnlyList<string> Warnings) Add(
        SiteContent content, string pagesSource, string showList, string trailersFolder, BrochureOptions options, TrailerTranscoder transcoder,
        PageDemands? demands = null, WorkProgress? progress = null)
    {
        var pages = PageSource.Load(pagesSource, forDataset: true);
        var plan = ShowListPlanner.Plan(pages, ShowSheet.Read(showList), trailersFolder);
        PageChecks.RequireUsable(plan.Pages);
        var warnings = PageQuality.Require(plan.Pages, demands ?? PageDemands.Default, progress);
        var dataset = DatasetPages(plan.Pages, options);
        var trailers = Transcode(plan.Trailers, transcoder);

        var scene = options.Scene;
        var bundle = $"{SiteBuilder.BundlesFolder}/{scene}";
        var assets = $"{bundle}/assets/{scene}";
        var front = dataset[0];
        content.Add($"{bundle}/scenes/{scene}{FolderContentSource.SceneExtension}",
            SceneJson.Bytes(BrochureScene.Scene(scene, plan, new Vector2((float)front.Width, (float)front.Height))));
        content.Add($"{assets}/{PanelTemplates.AmbassadeursName}.template.json", SceneJson.Bytes(PanelTemplates.Ambassadeurs(options.Name)));
        content.Add($"{assets}/{PanelTemplates.FilmhuisName}.template.json", SceneJson.Bytes(PanelTemplates.Filmhuis(plan.FilmHouseHeading, plan.Films)));
        content.Add($"{assets}/{BrochureScene.FrontAnimatorName}.asset.json", SceneJson.Bytes(BrochureScene.FrontAnimator()));
        content.Add($"{assets}/{BrochureScene.ShowsAsset}", ShowListJson.Write(plan.Shows));

        var files = SiteBuilder.FilesFolder;
        content.Add($"{files}/{options.ImagePath}", CatalogueImage.FromFrontPage(front.Image));
        content.Add($"{files}/{options.DatasetPath}", DatasetWriter.Write(dataset));
        foreach (var (trailer, file) in trailers)
        {
            content.Copy($"{files}/{TrailerFolder}/{trailer.Name}.mp4", file, $"the trailer {trailer.Name}");
        }

        return (Record(options), plan, warnings);
    }

    /// <summary>The project's record for catalogue.json.</summary>
    public static JsonObject Record(BrochureOptions options) => new()
    {
        ["id"] = options.Id,
        ["name"] = options.Name,
        ["scene_name"] = options.Scene,
        ["status"] = "Production",
        ["highlighted"] = false,
        ["info_text"] = options.InfoText ?? $"{options.Name}: richt de camera op een pagina en zie trailers, speeldata en kaarten.",
        ["scan_text"] = "Richt de camera op een pagina van de brochure",
        ["cache"] = true,
        ["template_name"] = "brochure",
        ["template_id"] = 0,
        ["image_url"] = options.ImagePath,
        ["database"] = options.DatasetPath,
        ["expansionfiles"] = new JsonArray(new JsonObject
        {
            ["name"] = $"{options.Scene}-dataset",
            ["extension"] = "zip",
            ["url"] = options.DatasetPath,
            ["filetype"] = "dataset",
            ["updated_at"] = string.Empty,
        }),
        ["debug"] = false,
    };

    private static DatasetPage[] DatasetPages(IReadOnlyList<SourcePage> pages, BrochureOptions options)
    {
        var dataset = DatasetBuilder.ToDatasetPages(pages, options.WidthMillimetres);
        return options.HeightMillimetres is { } height
            ? dataset.Select(p => p with { Height = PrintedSize.Metres(height) }).ToArray()
            : dataset.ToArray();
    }

    /// <summary>A few at a time: ffmpeg is busy enough alone. The first failure in the trailers' order is the one reported.</summary>
    private static (TrailerSource Trailer, string File)[] Transcode(IReadOnlyList<TrailerSource> trailers, TrailerTranscoder transcoder)
    {
        var files = new string?[trailers.Count];
        var failures = new ContentToolException?[trailers.Count];
        Parallel.For(0, trailers.Count, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            try
            {
                files[i] = transcoder.Transcode(trailers[i].File, $"{Path.GetFileName(trailers[i].File)} ({trailers[i].Where})");
            }
            catch (ContentToolException ex)
            {
                failures[i] = ex;
            }
        });

        if (failures.FirstOrDefault(f => f is not null) is { } first)
        {
            throw first;
        }

        return trailers.Select((t, i) => (t, files[i]!)).ToArray();
    }
}
