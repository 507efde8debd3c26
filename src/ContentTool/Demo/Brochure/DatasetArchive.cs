using ContentTool.Datasets;

namespace ContentTool.Demo.Brochure;

/// <summary>The demo's tracking dataset: every drawn page as a PNG, printed at the season's page size.</summary>
internal static class DatasetArchive
{
    public static byte[] Write(IReadOnlyList<PagePicture> pictures) =>
        DatasetWriter.Write(pictures.Select(p => new DatasetPage(p.Page.Name, p.Png, "png", (decimal)Season.PageWidth, (decimal)Season.PageHeight)).ToArray());
}
