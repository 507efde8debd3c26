using System.Text.Json;
using ContentFormats.Analytics;

namespace Engine.Analytics;

/// <summary>
/// The collector's batch (<see cref="AnalyticsBatch"/>), which is also the form of the file of kept events.
/// Writing goes through the shared format. Reading the kept file walks the document itself rather than
/// the format's serializer: one entry with a number where a text belongs must cost that entry only, not
/// every event the file keeps.
/// </summary>
internal static class AnalyticsBatchJson
{
    /// <summary>The longest submission name the collector takes.</summary>
    private const int MaxSubmissionLength = 128;

    /// <summary>The batch as JSON; <paramref name="withSubmissions"/> adds each entry's submission name, for the kept file.</summary>
    public static byte[] Write(IReadOnlyList<AnalyticsEntry> entries, bool withSubmissions = false) =>
        AnalyticsBatchFormat.Write(new AnalyticsBatch
        {
            Events = entries.Select(entry => new AnalyticsEvent
            {
                Kind = entry.Kind,
                Name = entry.Name,
                Parameter = entry.Parameter,
                Timestamp = entry.Timestamp,
                Device = entry.Device,
            }.WithSubmission(withSubmissions ? entry.Submission : null)).ToArray(),
        });

    /// <summary>
    /// The entries of a batch; entries that the collector would refuse are left out and counted in
    /// <paramref name="skipped"/>. Null with a <paramref name="problem"/> when the text is no batch at all.
    /// </summary>
    public static List<AnalyticsEntry>? Read(byte[] content, out int skipped, out string problem)
    {
        skipped = 0;
        problem = string.Empty;
        try
        {
            using var document = JsonDocument.Parse(content);
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty(AnalyticsBatch.EventsKey, out var events)
                || events.ValueKind != JsonValueKind.Array)
            {
                problem = "it has no \"events\" list";
                return null;
            }

            var entries = new List<AnalyticsEntry>();
            foreach (var item in events.EnumerateArray())
            {
                if (ReadEntry(item) is { } entry)
                {
                    entries.Add(entry);
                }
                else
                {
                    skipped++;
                }
            }

            return entries;
        }
        catch (JsonException e)
        {
            // Only the position: the reader's message may quote a parameter value.
            problem = $"it is not valid JSON at line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}";
            return null;
        }
        catch (InvalidOperationException)
        {
            problem = "a text in it is not valid Unicode";
            return null;
        }
    }

    private static AnalyticsEntry? ReadEntry(JsonElement item)
    {
        if (item.ValueKind != JsonValueKind.Object)
        {
            return null;
        }

        var kind = Text(item, AnalyticsEvent.KindKey);
        var name = Text(item, AnalyticsEvent.NameKey);
        if (kind is not (AnalyticsEntry.EventKind or AnalyticsEntry.ScreenKind) || string.IsNullOrEmpty(name))
        {
            return null;
        }

        // A name that could not go into the header is forgotten: the entries then get a new one.
        var submission = Text(item, AnalyticsEvent.SubmissionKey);
        if (submission is not { Length: > 0 and <= MaxSubmissionLength } || !submission.All(c => c is > ' ' and <= '~'))
        {
            submission = null;
        }

        return new AnalyticsEntry(kind, name, Text(item, AnalyticsEvent.ParameterKey), Text(item, AnalyticsEvent.TimestampKey) ?? string.Empty, Text(item, AnalyticsEvent.DeviceKey) ?? string.Empty, submission);
    }

    private static string? Text(JsonElement item, string key) =>
        item.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
