using System.Text.Json;

namespace ContentTool.Brochures;

/// <summary>The show list as the brochure's controller reads it: one object whose "shows" are the shows in the order given.</summary>
internal static class ShowListJson
{
    public static byte[] Write(IEnumerable<BrochureShow> shows)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteStartArray("shows");
            foreach (var show in shows)
            {
                // NOTE: the app maps these keys onto its record by exact name, so they keep its spelling.
                json.WriteStartObject();
                json.WriteString("page", show.Page);
                json.WriteBoolean("hasVideo", show.HasVideo);
                json.WriteString("ticketURL", show.TicketUrl);
                json.WriteString("eventURL", show.EventUrl);
                json.WriteString("startTime", show.StartTime);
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
}
