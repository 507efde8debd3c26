using System.Text.Json;
using Engine.Json;
using Engine.Logging;

namespace Brochure;

/// <summary>
/// Reads the show list. A list that maps as a whole is taken as it is; otherwise each entry is mapped
/// on its own and the ones that do not fit are left out with an error naming them, so one bad entry
/// does not empty the brochure. Entries whose start time does not follow its pattern are left out too.
/// The record is the one the tool writes (<see cref="ContentFormats.Shows.ShowListFormat"/>); it is mapped
/// by the engine's mapper rather than the format's serializer because the brochure relies on the mapper's
/// leniency (a null text reads as empty, a null list as none) and its errors name the field's path, which
/// the log lines about a skipped show quote.
/// </summary>
internal static class ShowList
{
    public static (Show[] Shows, Dictionary<Show, DateTime> StartTimes) Read(string json, string source, Logger log)
    {
        IReadOnlyList<(int Number, Show? Show)> entries;
        try
        {
            entries = (JsonMapper.FromJson<Shows>(json).shows ?? []).Select((show, i) => (i + 1, (Show?)show)).ToArray();
        }
        catch (JsonMappingException whole)
        {
            entries = ReadEntryByEntry(json, source, whole, log);
        }

        var shows = new List<Show>();
        var starts = new Dictionary<Show, DateTime>(ReferenceEqualityComparer.Instance);
        foreach (var (number, entry) in entries)
        {
            if (entry is not { } show)
            {
                log.Error($"Show {number} of the show list {source} is empty; it is skipped.");
                continue;
            }

            if (!ShowDates.TryParseStartTime(show.startTime ?? string.Empty, out var start))
            {
                log.Error($"Show {number} (page \"{show.page}\") of the show list {source} has the start time \"{show.startTime}\", which is not of the form {ShowDates.StartTimePattern}; it is skipped.");
                continue;
            }

            shows.Add(show);
            starts[show] = start;
        }

        return (shows.ToArray(), starts);
    }

    private static IReadOnlyList<(int Number, Show? Show)> ReadEntryByEntry(string json, string source, JsonMappingException whole, Logger log)
    {
        JsonElement list;
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("shows", out var found)
                || found.ValueKind != JsonValueKind.Array)
            {
                log.Error($"The show list {source} cannot be read ({whole.Message}); the brochure shows no shows.");
                return [];
            }

            list = found.Clone();
        }
        catch (JsonException)
        {
            log.Error($"The show list {source} cannot be read ({whole.Message}); the brochure shows no shows.");
            return [];
        }

        var entries = new List<(int, Show?)>();
        var index = 0;
        foreach (var item in list.EnumerateArray())
        {
            index++;
            try
            {
                entries.Add((index, item.ValueKind == JsonValueKind.Null ? null : JsonMapper.FromJson<Show>(item.GetRawText())));
            }
            catch (JsonMappingException entry)
            {
                var page = item.ValueKind == JsonValueKind.Object && item.TryGetProperty("page", out var p) && p.ValueKind == JsonValueKind.String
                    ? $" (page \"{p.GetString()}\")"
                    : string.Empty;
                log.Error($"Show {index}{page} of the show list {source} does not fit ({entry.Message}); it is skipped.");
            }
        }

        return entries;
    }
}
