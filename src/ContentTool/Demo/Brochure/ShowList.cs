using System.Globalization;
using ContentTool.Brochures;

namespace ContentTool.Demo.Brochure;

/// <summary>
/// The brochure's show list (the controller's <c>showsJson</c>) and its win-action end date, both dated
/// from the day the demo is built, so the demo always has shows to come and shows gone by.
/// </summary>
internal static class ShowList
{
    public const string StartTimeFormat = ContentFormats.Shows.ShowListFormat.StartTimePattern;
    public const string DateFormat = "dd-MM-yyyy";

    public static byte[] Json(DateOnly buildDate) =>
        ShowListJson.Write(Season.Shows.Select(show => new BrochureShow(
            show.Page, show.HasVideo, show.TicketUrl, show.EventUrl, StartTime(show, buildDate), show.HasWinButton, show.IsMuteableVideo, show.Artist)));

    public static string StartTime(SeasonShow show, DateOnly buildDate) =>
        buildDate.AddDays(show.DayOffset).ToDateTime(show.StartsAt).ToString(StartTimeFormat, CultureInfo.InvariantCulture);

    /// <summary>The last day of the win action, some weeks after the build.</summary>
    public static string WinEndDate(DateOnly buildDate) =>
        buildDate.AddDays(Season.WinActionDays).ToString(DateFormat, CultureInfo.InvariantCulture);
}
