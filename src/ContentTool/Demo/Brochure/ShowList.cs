using System.Globalization;
using System.Text.Json;

namespace ContentTool.Demo.Brochure;

/// <summary>
/// The brochure's show list (the controller's <c>showsJson</c>) and its win-action end date, both dated
/// from the day the demo is built, so the demo always has shows to come and shows gone by.
/// </summary>
internal static class ShowList
{
    public const string StartTimeFormat = "dd-MM-yyyy H:mm";
    public const string DateFormat = "dd-MM-yyyy";

    public static byte[] Json(DateOnly buildDate)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteStartArray("shows");
            foreach (var show in Season.Shows)
            {
                // NOTE: the app maps these keys onto its record by exact name, so they keep its spelling.
                json.WriteStartObject();
                json.WriteString("page", show.Page);
                json.WriteBoolean("hasVideo", show.HasVideo);
                json.WriteString("ticketURL", show.TicketUrl);
                json.WriteString("eventURL", show.EventUrl);
                json.WriteString("startTime", StartTime(show, buildDate));
                json.WriteBoolean("hasWinButton", show.HasWinButton);
                json.WriteBoolean("isMuteableVideo", show.IsMuteableVideo);
                json.WriteString("artist", show.Artist);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    public static string StartTime(SeasonShow show, DateOnly buildDate) =>
        buildDate.AddDays(show.DayOffset).ToDateTime(show.StartsAt).ToString(StartTimeFormat, CultureInfo.InvariantCulture);

    /// <summary>The last day of the win action, some weeks after the build.</summary>
    public static string WinEndDate(DateOnly buildDate) =>
        buildDate.AddDays(Season.WinActionDays).ToString(DateFormat, CultureInfo.InvariantCulture);
}
