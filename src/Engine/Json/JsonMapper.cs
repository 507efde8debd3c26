using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine.Json;

/// <summary>
/// Fills plain record classes from JSON by their public instance fields, matched by exact name.
/// Supported field types: string, bool, int, long, float, double, enums, nested record classes
/// (public parameterless constructor), <see cref="List{T}"/> and arrays of these, and nullable value types.
/// Safe to use from any thread.
/// </summary>
public static class JsonMapper
{
    /// <summary>
    /// One limit for the reader and both writers, so text nested as deeply as the writers allow can
    /// be read back; the reader's own default would stop at 64 levels. It also bounds the recursion
    /// of ReadValue, because a deeper document is refused in Parse.
    /// </summary>
    private const int MaxDepth = 256;

    private static readonly JsonDocumentOptions s_ReadOptions = new() { MaxDepth = MaxDepth };

    private static readonly JsonWriterOptions s_CompactWriter = new()
    {
        // Output goes to files and tools, never into a web page.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        MaxDepth = MaxDepth,
    };

    /// <summary>
    /// The copy takes over the encoder and the depth limit. Static initialisers run in textual
    /// order, so this field has to stay below s_CompactWriter; above it, the copy would be made
    /// from empty options.
    /// </summary>
    private static readonly JsonWriterOptions s_IndentedWriter = s_CompactWriter with { Indented = true };

    /// <summary>
    /// A new record with every field whose key is in the document set from it; unknown keys are ignored
    /// and absent keys keep the value the record's initialisers gave them.
    /// </summary>
    /// <exception cref="JsonMappingException">The text is not JSON, its top level is not an object, or a value does not fit its field.</exception>
    public static T FromJson<T>(string json)
        where T : new()
    {
        ArgumentNullException.ThrowIfNull(json);
        // T may be a struct. Holding it as an object keeps one boxed copy that the reflection
        // calls fill in; the cast below then takes the filled value out.
        object record = new T()!;
        Overwrite(json, record);
        return (T)record;
    }

    /// <summary>
    /// Replaces only the fields whose keys are in the document. A list takes the document's list, and a
    /// nested record is built anew from its object. When anything fails to map, the target is left unchanged.
    /// </summary>
    /// <exception cref="JsonMappingException">The text is not JSON, its top level is not an object, or a value does not fit its field.</exception>
    public static void FromJsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(target);
        Overwrite(json, target);
    }

    /// <summary>The record's public fields as a JSON object, in declaration order.</summary>
    /// <exception cref="JsonMappingException">A field holds a value JSON cannot express (an unsupported type, NaN, a record that contains itself).</exception>
    public static string ToJson(object record, bool indented = false)
    {
        ArgumentNullException.ThrowIfNull(record);
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, indented ? s_IndentedWriter : s_CompactWriter))
        {
            JsonRecordWriter.WriteRecord(writer, record, FieldPath.Root, new HashSet<object>(ReferenceEqualityComparer.Instance));
        }

        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static void Overwrite(string json, object target)
    {
        using var document = Parse(json);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new JsonMappingException(string.Empty, $"the top level must be an object, found {JsonMappingErrors.Describe(root)}");
        }

        // Everything is converted before the first assignment, so a bad value deep in the document
        // cannot leave the target half updated.
        var assignments = JsonRecordReader.ReadFields(root, RecordShape.Of(target.GetType()), FieldPath.Root);
        foreach (var (field, value) in assignments)
        {
            field.SetValue(target, value);
        }
    }

    private static JsonDocument Parse(string json)
    {
        try
        {
            return JsonDocument.Parse(json, s_ReadOptions);
        }
        catch (JsonException e)
        {
            // Only the position: the reader's own message quotes the text around the error.
            throw new JsonMappingException(
                string.Empty,
                $"the text is not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1})");
        }
    }
}
