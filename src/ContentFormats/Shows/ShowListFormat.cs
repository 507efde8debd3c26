using System.Text.Json;

namespace ContentFormats.Shows;

/// <summary>
/// <c>shows.json</c>, the brochure's show list: one object whose <c>shows</c> are the shows in the order
/// the pages use them. The tool writes it with <see cref="Write"/>; the app maps the same
/// <see cref="Brochure.Shows"/> record back.
/// </summary>
public static class ShowListFormat
{
    /// <summary>The form of <see cref="Brochure.Show.startTime"/>: local time, day first, hour without a leading zero.</summary>
    public const string StartTimePattern = "dd-MM-yyyy H:mm";

    /// <summary>The list as the brochure's asset holds it: indented UTF-8 with one final newline.</summary>
    public static byte[] Write(Brochure.Shows list)
    {
        ArgumentNullException.ThrowIfNull(list);
        using var buffer = new MemoryStream();
        JsonSerializer.Serialize(buffer, list, ShowListJsonContext.Default.Shows);
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}
