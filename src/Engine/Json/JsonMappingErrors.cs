using System.Text.Json;

namespace Engine.Json;

/// <summary>The mapper's messages, worded alike for reading and writing.</summary>
internal static class JsonMappingErrors
{
    public static JsonMappingException Mismatch(FieldPath path, string expected, JsonElement found) =>
        new(path.ToString(), $"expected {expected}, found {Describe(found)}");

    public static JsonMappingException Unsupported(FieldPath path, Type type) =>
        new(path.ToString(), $"fields of type {type.Name} are not supported");

    public static JsonMappingException NotFinite(FieldPath path) =>
        new(path.ToString(), "NaN and infinity cannot be written as JSON");

    /// <summary>What was found, for a message; a text is never quoted, as it may be anything up to a secret.</summary>
    public static string Describe(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.String => "a string",
        JsonValueKind.Number => Shorten(element.GetRawText()),
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.Null => "null",
        _ => element.ValueKind.ToString(),
    };

    public static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";
}
