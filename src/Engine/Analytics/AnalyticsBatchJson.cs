using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine.Analytics;

/// <summary>The collector's batch, <c>{"events": [{"kind", "name", "parameter", "timestamp", "device"}]}</c>, which is also the form of the file of kept events.</summary>
internal static class AnalyticsBatchJson
{
    /// <summary>The longest submission name the collector takes.</summary>
    private const int MaxSubmissionLength = 128;

    private static readonly JsonWriterOptions s_Writer = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The batch as JSON; <paramref name="withSubmissions"/> adds each entry's submission name, for the kept file.</summary>
    public static byte[] Write(IReadOnlyList<AnalyticsEntry> entries, bool withSubmissions = false)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, s_Writer))
        {
            writer.WriteStartObject();
            writer.WriteStartArray("events");
            foreach (var entry in entries)
            {
                writer.WriteStartObject();
                writer.WriteString("kind", entry.Kind);
                writer.WriteString("name", entry.Name);
                if (entry.Parameter is null)
                {
                    writer.WriteNull("parameter");
                }
                else
                {
                    writer.WriteString("parameter", entry.Parameter);
                }

                writer.WriteString("timestamp", entry.Timestamp);
                writer.WriteString("device", entry.Device);
                if (withSubmissions && entry.Submission is not null)
                {
                    writer.WriteString("submission", entry.Submission);
                }

                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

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
                || !document.RootElement.TryGetProperty("events", out var events)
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

        var kind = Text(item, "kind");
        var name = Text(item, "name");
        if (kind is not (AnalyticsEntry.EventKind or AnalyticsEntry.ScreenKind) || string.IsNullOrEmpty(name))
        {
            return null;
        }

        // A name that could not go into the header is forgotten: the entries then get a new one.
        var submission = Text(item, "submission");
        if (submission is not { Length: > 0 and <= MaxSubmissionLength } || !submission.All(c => c is > ' ' and <= '~'))
        {
            submission = null;
        }

        return new AnalyticsEntry(kind, name, Text(item, "parameter"), Text(item, "timestamp") ?? string.Empty, Text(item, "device") ?? string.Empty, submission);
    }

    private static string? Text(JsonElement item, string key) =>
        item.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
