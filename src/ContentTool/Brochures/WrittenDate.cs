/*
 * Recognises a written date or time by matching the trimmed, lower-cased text against one pattern
 * per style, then checking the numbers against the calendar or the clock. TryDate tries day first,
 * ISO and month name in turn and passes the parts to Make; TryTime does its own range check. Text
 * that fits no pattern or is out of range gives false and a default value, not an exception.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace ContentTool.Brochures;

/// <summary>
/// Dates and times as publishers write them in a spreadsheet. A date is day first (5-10-2019,
/// 05/10/2019, 5.10.2019), ISO (2019-10-05, how spreadsheets export a date cell), or with the month's
/// Dutch or English name, whole or shortened (5 oktober 2019, 5 okt 2019, 5 October 2019). A time is
/// hours and minutes (20:15, 9.30, 20u15, 20h15, 20:15:00).
/// </summary>
internal static partial class WrittenDate
{
    public const string Examples = "05-10-2019, 5/10/2019, 2019-10-05 or 5 oktober 2019";
    public const string TimeExamples = "20:15, 9.30 or 20u15";

    /// <summary>
    /// The position gives the month: index 0 is January. Names must be lower case, since the input
    /// is lowered before the lookup.
    /// </summary>
    private static readonly string[][] s_Months =
    [
        ["januari", "january", "jan"],
        ["februari", "february", "feb"],
        ["maart", "march", "mrt", "mar"],
        ["april", "apr"],
        ["mei", "may"],
        ["juni", "june", "jun"],
        ["juli", "july", "jul"],
        ["augustus", "august", "aug"],
        ["september", "sep", "sept"],
        ["oktober", "october", "okt", "oct"],
        ["november", "nov"],
        ["december", "dec"],
    ];

    public static bool TryDate(string text, out DateOnly date)
    {
        date = default;
        var written = text.Trim().ToLowerInvariant();
        // The patterns cannot overlap: this one needs one or two digits before the first
        // separator, ISO needs four.
        var match = DayFirst().Match(written);
        if (match.Success)
        {
            return Make(match.Groups["y"].Value, match.Groups["m"].Value, match.Groups["d"].Value, out date);
        }

        match = Iso().Match(written);
        if (match.Success)
        {
            return Make(match.Groups["y"].Value, match.Groups["m"].Value, match.Groups["d"].Value, out date);
        }

        match = Named().Match(written);
        if (match.Success)
        {
            // The pattern allows one closing dot, so "5 okt. 2019" is looked up as "okt", found at
            // index 9 and passed on as month 10. An unknown name gives -1 and so false.
            var month = Array.FindIndex(s_Months, names => names.Contains(match.Groups["m"].Value.TrimEnd('.')));
            return month >= 0 && Make(match.Groups["y"].Value, (month + 1).ToString(CultureInfo.InvariantCulture), match.Groups["d"].Value, out date);
        }

        return false;
    }

    public static bool TryTime(string text, out TimeOnly time)
    {
        time = default;
        var match = Clock().Match(text.Trim().ToLowerInvariant());
        if (!match.Success)
        {
            return false;
        }

        var hour = int.Parse(match.Groups["h"].Value, CultureInfo.InvariantCulture);
        var minute = int.Parse(match.Groups["m"].Value, CultureInfo.InvariantCulture);
        // Seconds are optional and must be in range, but are not kept: 20:15:30 gives 20:15.
        var second = match.Groups["s"].Success ? int.Parse(match.Groups["s"].Value, CultureInfo.InvariantCulture) : 0;
        if (hour > 23 || minute > 59 || second > 59)
        {
            return false;
        }

        time = new TimeOnly(hour, minute);
        return true;
    }

    private static bool Make(string year, string month, string day, out DateOnly date)
    {
        date = default;
        var y = int.Parse(year, CultureInfo.InvariantCulture);
        var m = int.Parse(month, CultureInfo.InvariantCulture);
        var d = int.Parse(day, CultureInfo.InvariantCulture);
        // The month is tested before DaysInMonth, which throws for a month outside 1 to 12.
        // 31-4-2019 fails here because April has 30 days.
        if (y < 1900 || m is < 1 or > 12 || d < 1 || d > DateTime.DaysInMonth(y, m))
        {
            return false;
        }

        date = new DateOnly(y, m, d);
        return true;
    }

    [GeneratedRegex(@"^(?<d>\d{1,2})[-/.](?<m>\d{1,2})[-/.](?<y>\d{4})$")]
    private static partial Regex DayFirst();

    [GeneratedRegex(@"^(?<y>\d{4})-(?<m>\d{1,2})-(?<d>\d{1,2})$")]
    private static partial Regex Iso();

    [GeneratedRegex(@"^(?<d>\d{1,2})\s+(?<m>[a-z]+\.?)\s+(?<y>\d{4})$")]
    private static partial Regex Named();

    [GeneratedRegex(@"^(?<h>\d{1,2})[:.uh](?<m>\d{2})(:(?<s>\d{2}))?$")]
    private static partial Regex Clock();
}
