using System.Text.Encodings.Web;
using System.Text.Json;

namespace ContentFormats.Analytics;

/// <summary>Writing an analytics batch as the viewer sends and keeps it, and reading one as the collector takes it.</summary>
public static class AnalyticsBatchFormat
{
    // Written without escaping what JSON allows as it is: the batch goes to the collector and a file, never into a web page.
    private static readonly AnalyticsBatchJsonContext s_Writer = new(new JsonSerializerOptions
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });

    /// <summary>The batch as compact UTF-8 JSON, with no final newline.</summary>
    public static byte[] Write(AnalyticsBatch batch)
    {
        ArgumentNullException.ThrowIfNull(batch);
        return JsonSerializer.SerializeToUtf8Bytes(batch, s_Writer.AnalyticsBatch);
    }

    /// <summary>The batch in <paramref name="body"/>; null when the body is the JSON null.</summary>
    /// <exception cref="JsonException">The body is not JSON, or a value does not fit its key (a number where a text belongs).</exception>
    public static ValueTask<AnalyticsBatch?> ReadAsync(Stream body, CancellationToken cancellation) =>
        JsonSerializer.DeserializeAsync(body, AnalyticsBatchJsonContext.Default.AnalyticsBatch, cancellation);
}
