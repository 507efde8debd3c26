using ContentTool.Cli;
using ContentTool.Pages;
using ContentTool.Quality;
using Engine.Storage;

namespace ContentTool.Datasets;

/// <summary>
/// Makes a tracking dataset from a publisher's pages: every page is read and prepared as the Viewer's
/// recogniser would and rated, and only when all of them can be used and rate well enough (see
/// <see cref="PageQuality"/>) is the zip written, beside its place first and then moved in, so a failure
/// leaves what was there before.
/// </summary>
internal static class DatasetBuilder
{
    public const decimal DefaultWidthMillimetres = 210m;

    /// <param name="demands">What the pages' ratings must be; by default <see cref="PageDemands.Default"/>.</param>
    /// <param name="progress">Where the rating's progress is shown, if anywhere.</param>
    public static DatasetSummary Build(string source, string output, decimal widthMillimetres = DefaultWidthMillimetres, PdfPages? pdf = null, PageDemands? demands = null, WorkProgress? progress = null)
    {
        var target = Path.GetFullPath(output);
        if (Directory.Exists(target))
        {
            throw new ContentToolException($"The dataset's output {output} is a folder; name the zip file to write.");
        }

        if (PageSource.HoldsPath(source, target))
        {
            throw new ContentToolException($"The dataset {output} would lie in the pages folder {source}, where it would be taken for a page next time; write it elsewhere.");
        }

        var pages = PageSource.Load(source, pdf, forDataset: true);
        PageChecks.RequireUsable(pages);
        var warnings = PageQuality.Require(pages, demands ?? PageDemands.Default, progress);
        var bytes = DatasetWriter.Write(ToDatasetPages(pages, widthMillimetres));
        WriteInPlace(target, bytes);
        return new DatasetSummary(target, pages.Count, widthMillimetres, PrintedSize.HeightMillimetres(widthMillimetres, pages[0].Width, pages[0].Height), bytes.Length, warnings);
    }

    /// <summary>The pages as dataset targets, all printed <paramref name="widthMillimetres"/> wide.</summary>
    public static IReadOnlyList<DatasetPage> ToDatasetPages(IReadOnlyList<SourcePage> pages, decimal widthMillimetres) =>
        pages.Select(p => new DatasetPage(
            p.Name, p.Image, p.Extension,
            PrintedSize.Metres(widthMillimetres),
            PrintedSize.Metres(PrintedSize.HeightMillimetres(widthMillimetres, p.Width, p.Height)),
            p.Origin)).ToArray();

    private static void WriteInPlace(string target, byte[] bytes)
    {
        try
        {
            Interruption.TrackBeside(target);
            AtomicFile.Replace(target, bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentToolException($"The dataset {target} could not be written, and was left as it was: {ex.Message}");
        }
    }
}
