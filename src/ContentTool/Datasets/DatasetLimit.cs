using System.Globalization;

namespace ContentTool.Datasets;

/// <summary>
/// How large a tracking dataset may be: 2 GB, for it is one zip made in memory and loaded whole by
/// the Viewer. A set of pages past it is refused before its pictures are decoded, from their files'
/// sizes, and again on the real bytes before the zip is made. CONTENT_TOOL_DATASET_LIMIT (bytes)
/// sets another bound, lower only.
/// </summary>
internal static class DatasetLimit
{
    public const string Setting = "CONTENT_TOOL_DATASET_LIMIT";

    public const long DefaultBytes = 2_000_000_000;

    /// <summary>
    /// The most pages one set may hold: each page is held whole (its picture, its features, its
    /// views) while the set is rated or recognised, about a megabyte even for a small one, so 10,000
    /// pages took 10 GB. A brochure of this many pages is several projects.
    /// </summary>
    public const int MostPages = 2000;

    public static long Bytes =>
        long.TryParse(Environment.GetEnvironmentVariable(Setting), NumberStyles.None, CultureInfo.InvariantCulture, out var bytes) && bytes > 0
            ? Math.Min(bytes, DefaultBytes)
            : DefaultBytes;

    /// <param name="bytes">The dataset's pictures, or what they are expected to come to.</param>
    /// <param name="estimated">Whether <paramref name="bytes"/> is an estimate made before decoding.</param>
    public static void Require(long bytes, int pages, bool estimated)
    {
        if (pages > MostPages)
        {
            throw new ContentToolException(string.Create(CultureInfo.InvariantCulture,
                $"The {pages} pages are more than the {MostPages} one set of pages may hold (every page is held in memory while they are rated or recognised, about 1 MB each), so nothing was read; split them into several projects."));
        }

        var limit = Bytes;
        if (bytes <= limit)
        {
            return;
        }

        throw new ContentToolException(string.Create(CultureInfo.InvariantCulture,
            $"The {pages} pages would make a dataset of {(estimated ? "about " : string.Empty)}{Size(bytes)}, past the {Size(limit)} a dataset may hold (it is one file the Viewer loads whole), so nothing was written; build it from fewer pages or smaller pictures."));
    }

    private static string Size(long bytes) => bytes >= 1_000_000_000
        ? string.Create(CultureInfo.InvariantCulture, $"{bytes / 1e9:0.##} GB")
        : string.Create(CultureInfo.InvariantCulture, $"{bytes / 1e6:0.##} MB");
}
