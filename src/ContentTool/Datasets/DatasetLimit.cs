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

    public static long Bytes =>
        long.TryParse(Environment.GetEnvironmentVariable(Setting), NumberStyles.None, CultureInfo.InvariantCulture, out var bytes) && bytes > 0
            ? Math.Min(bytes, DefaultBytes)
            : DefaultBytes;

    /// <param name="bytes">The dataset's pictures, or what they are expected to come to.</param>
    /// <param name="estimated">Whether <paramref name="bytes"/> is an estimate made before decoding.</param>
    public static void Require(long bytes, int pages, bool estimated)
    {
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
