using System.Text.Json.Nodes;
using ContentTool.Brochures;
using ContentTool.Building;
using ContentTool.Cli;
using ContentTool.Quality;

namespace ContentTool.Demo.Brochure;

/// <summary>
/// The AR brochure project of the demo, made the way a publisher makes one: the drawn pages, the
/// season's show list as a spreadsheet's CSV and the generated trailers are written as inputs and fed
/// through the brochure command's own road. The demo adds the brochure to print under "print/".
/// </summary>
internal static class BrochureProject
{
    public const int Id = 14;
    public const string Name = Season.Title;
    public const string PrintFile = "print/seizoen-19-20.pdf";

    private static readonly BrochureOptions s_Options = new(Name, Id, 210m, 297m,
        $"De seizoensbrochure van {Season.Theatre}: richt de camera op een pagina en zie trailers, speeldata en kaarten.");

    public static string Scene => s_Options.Scene;

    public static string DatasetPath => s_Options.DatasetPath;

    /// <summary>Adds the project's files; gives its catalogue record.</summary>
    public static JsonObject Add(SiteContent content, DemoOptions options)
    {
        var printed = PrintedBrochure.Shared;
        var inputs = Interruption.Track(Path.Combine(Path.GetTempPath(), "arviewer-demo-brochure-" + Guid.NewGuid().ToString("N")));
        try
        {
            var pages = Path.Combine(inputs, "pages");
            var trailers = Path.Combine(inputs, "trailers");
            Directory.CreateDirectory(pages);
            Directory.CreateDirectory(trailers);
            foreach (var page in printed.Pages)
            {
                File.WriteAllBytes(Path.Combine(pages, page.Page.Name + ".png"), page.Png);
            }

            foreach (var (name, file) in Trailers(options.Trailers))
            {
                File.Copy(file, Path.Combine(trailers, DemoShowSheet.Mp4(name)));
            }

            var shows = Path.Combine(inputs, "shows.csv");
            File.WriteAllBytes(shows, DemoShowSheet.Csv(options.BuildDate));
            var (record, _, _) = BrochureContent.Add(content, pages, shows, trailers, s_Options, options.Transcodes, PageDemands.Unrated);

            var files = SiteBuilder.FilesFolder;
            content.Add($"{files}/{PrintFile}", printed.Pdf);
            foreach (var page in printed.Pages)
            {
                content.Add($"{files}/print/pages/{page.Page.Name}.png", page.Png);
            }

            return record;
        }
        finally
        {
            if (Directory.Exists(inputs))
            {
                Directory.Delete(inputs, recursive: true);
            }

            Interruption.Untrack(inputs);
        }
    }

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
