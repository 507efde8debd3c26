using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ContentTool.Publishing;

/// <summary>
/// The one-line reason for a refused request. The server's own answers say why in JSON ("error") or
/// in one line of plain text; whatever else answers (a proxy in front of the nodes, with a page of
/// HTML) is reduced to its status, so the publisher never sees markup on the terminal.
/// </summary>
internal static class RefusalReason
{
    private const int MaxLength = 200;

    public static string Of(HttpStatusCode status, string? reasonPhrase, MediaTypeHeaderValue? type, string text)
    {
        if (JsonError(text) is { } error)
        {
            return error;
        }

        var plain = text.Trim();
        if (type?.MediaType == "text/plain" && plain.Length is > 0 and <= MaxLength && !plain.Any(char.IsControl))
        {
            return plain;
        }

        var phrase = string.IsNullOrWhiteSpace(reasonPhrase) || reasonPhrase.Any(char.IsControl)
            ? StandardPhrase(status)
            : reasonPhrase.Trim();
        return status == HttpStatusCode.RequestEntityTooLarge
            ? $"{phrase}: the release archive is larger than the server, or a proxy in front of it, takes"
            : phrase;
    }

    private static string StandardPhrase(HttpStatusCode status)
    {
        using var standard = new HttpResponseMessage(status);
        return standard.ReasonPhrase ?? $"status {(int)status}";
    }

    private static string? JsonError(string text)
    {
        if (text.Length == 0 || text.TrimStart() is not ['{', ..])
        {
            return null;
        }

        try
        {
            return JsonNode.Parse(text)?["error"] is JsonValue value && value.TryGetValue<string>(out var error) && !string.IsNullOrWhiteSpace(error)
                ? string.Join(' ', error.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
