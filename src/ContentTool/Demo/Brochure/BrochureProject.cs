using ContentTool.Building;
using Engine.Scenes;

namespace ContentTool.Demo.Brochure;

/// <summary>
/// The AR brochure project of the demo: its bundle (scene, page panels, show list, front-page
/// animator), its tracking dataset as an expansion file, its trailers under the streaming-video path
/// of storage, and the brochure to print under "print/".
/// </summary>
internal static class BrochureProject
{
    public const int Id = 14;
    public const string Name = Season.Title;
    public const string Scene = "seizoen1920";
    public const string DatasetPath = "expansion/seizoen1920-dataset.zip";
    public const string ImagePath = "images/project-14.png";
    public const string PrintFile = "print/seizoen-19-20.pdf";

    /// <summary>The trailers' folder in storage: the streaming-video base path without its slashes.</summary>
    public static readonly string TrailerFolder = Season.StreamingVideoBasePath.Trim('/');

    public static void Add(SiteContent content, DemoOptions options)
    {
        var printed = PrintedBrochure.Shared;
        var bundle = $"{SiteBuilder.BundlesFolder}/{Scene}";
        var assets = $"{bundle}/assets/{Scene}";
        content.Add($"{bundle}/scenes/{Scene}{FolderContentSource.SceneExtension}", SceneJson.Bytes(BrochureScene.Scene(Scene, options.BuildDate)));
        content.Add($"{assets}/{PanelTemplates.AmbassadeursName}.template.json", SceneJson.Bytes(PanelTemplates.Ambassadeurs()));
        content.Add($"{assets}/{PanelTemplates.FilmhuisName}.template.json", SceneJson.Bytes(PanelTemplates.Filmhuis()));
        content.Add($"{assets}/VoorkantAnimator.asset.json", SceneJson.Bytes(BrochureScene.FrontAnimator()));
        content.Add($"{assets}/shows.json", ShowList.Json(options.BuildDate));

        var files = SiteBuilder.FilesFolder;
        content.Add($"{files}/{ImagePath}", printed.CatalogueImage);
        content.Add($"{files}/{DatasetPath}", printed.Dataset);
        content.Add($"{files}/{PrintFile}", printed.Pdf);
        foreach (var page in printed.Pages)
        {
            content.Add($"{files}/print/pages/{page.Page.Name}.png", page.Png);
        }

        foreach (var (name, file) in Trailers(options.Trailers))
        {
            content.Copy($"{files}/{TrailerFolder}/{name}.mp4", file, $"the trailer {name}");
        }
    }

    /// <summary>The project's record in catalogue.json.</summary>
    public static string CatalogueRecord() => $$"""
            {
              "id": {{Id}},
              "name": "{{Name}}",
              "scene_name": "{{Scene}}",
              "status": "Production",
              "highlighted": false,
              "info_text": "De seizoensbrochure van {{Season.Theatre}}: richt de camera op een pagina en zie trailers, speeldata en kaarten.",
              "scan_text": "Richt de camera op een pagina van de brochure",
              "cache": true,
              "template_name": "",
              "template_id": 0,
              "image_url": "{{ImagePath}}",
              "database": "{{DatasetPath}}",
              "expansionfiles": [
                { "name": "seizoen1920-dataset", "extension": "zip", "url": "{{DatasetPath}}", "filetype": "dataset", "updated_at": "2019-08-30 09:00:00" }
              ],
              "debug": false
            }
    """;

    /// <summary>Every trailer's file, made where the cache does not have it yet (a few at a time: ffmpeg is busy enough alone).</summary>
    private static IReadOnlyList<(string Name, string File)> Trailers(TrailerEncoder encoder)
    {
        var looks = Season.Trailers.Select((name, i) => new TrailerLook(name, Caption(name), i)).ToArray();
        var files = new string[looks.Length];
        try
        {
            Parallel.For(0, looks.Length, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i => files[i] = encoder.Encode(looks[i]));
        }
        catch (AggregateException ex) when (ex.InnerExceptions.OfType<ContentToolException>().FirstOrDefault() is { } first)
        {
            throw first;
        }

        return looks.Select((look, i) => (look.Name, files[i])).ToArray();
    }

    /// <summary>The film's title or the page's heading: short enough for the trailer's width.</summary>
    private static string Caption(string trailer) =>
        trailer.StartsWith("Film", StringComparison.Ordinal)
            ? Season.Films[int.Parse(trailer[4..], System.Globalization.CultureInfo.InvariantCulture) - 1]
            : Season.Pages.First(p => p.Name == trailer).Heading;
}
