using System.Globalization;

namespace Brochure;

/// <summary>Reading the show list's dates and writing the front page's date labels.</summary>
internal static class ShowDates
{
    public const string StartTimePattern = ContentFormats.Shows.ShowListFormat.StartTimePattern;

    public const string WinEndDatePattern = "dd-MM-yyyy";

    // NOTE: the labels must read the same with or without the system's culture data, so the Dutch month
    // names are written out rather than taken from a culture that may be missing.
    private static readonly string[] s_DutchMonths =
    [
        "januari", "februari", "maart", "april", "mei", "juni",
        "juli", "augustus", "september", "oktober", "november", "december",
    ];

    public static bool TryParseStartTime(string text, out DateTime start) =>
        DateTime.TryParseExact(text, StartTimePattern, CultureInfo.InvariantCulture, DateTimeStyles.None, out start);

    public static bool TryParseWinEndDate(string text, out DateTime end) =>
        DateTime.TryParseExact(text, WinEndDatePattern, CultureInfo.InvariantCulture, DateTimeStyles.None, out end);

    /// <summary>"dd MMMM" with the Dutch month name, upper case: 5 October reads "05 OKTOBER".</summary>
    public static string DayAndMonthLabel(DateTime date) =>
        (date.Day.ToString("00", CultureInfo.InvariantCulture) + " " + s_DutchMonths[date.Month - 1]).ToUpperInvariant();
}
