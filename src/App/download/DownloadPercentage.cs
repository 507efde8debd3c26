namespace Download;

/// <summary>
/// The one percentage rule of downloads, shared by a job and the batch runner: a single-precision
/// ratio, taken to a decimal of seven significant digits, times 100, floored. Reports only ever rise.
/// </summary>
public static class DownloadPercentage
{
    /// <summary>
    /// The figure for <paramref name="downloaded"/> of <paramref name="total"/> bytes; null when the total
    /// is 0 and the ratio has no value. It is not clamped: more bytes than announced give more than 100.
    /// </summary>
    public static int? Compute(ulong downloaded, ulong total)
    {
        if (total == 0)
        {
            return null;
        }

        var ratio = (float)downloaded / (float)total;

        // NOTE: the conversion to decimal rounds to seven significant digits; that step is what turns a
        // ratio just below 0.57 (57 of 100) into 0.57 and so into 57, where a floor in binary gives 56.
        var percentage = Math.Floor((decimal)ratio * 100m);
        return percentage >= int.MaxValue ? int.MaxValue : (int)percentage;
    }

    /// <summary>The figure to report after <paramref name="lastReported"/>, or null when it does not rise above it.</summary>
    public static int? Next(int lastReported, ulong downloaded, ulong total) =>
        Compute(downloaded, total) is { } p && p > lastReported ? p : null;
}
