using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine.Bundles;

/// <summary>The one way bundle files write JSON, so the same content always gives the same bytes.</summary>
internal static class BundleJson
{
    public static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = 64 };

    private static readonly JsonWriterOptions s_WriteOptions = new()
    {
        Indented = true,
        NewLine = "\n",
        // Read by the engine and by people, never embedded in a web page.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static byte[] Write(Action<Utf8JsonWriter> write)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, s_WriteOptions))
        {
            write(writer);
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    public static JsonDocument Parse(ReadOnlyMemory<byte> bytes, string what)
    {
        try
        {
            return JsonDocument.Parse(bytes, ReadOptions);
        }
        catch (JsonException ex)
        {
            throw new Serialization.ContentException($"{what} is not valid JSON: {ex.Message}");
        }
    }

    /// <summary>The string property <paramref name="name"/>, or null when it is missing or not a string.</summary>
    public static string? Text(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
