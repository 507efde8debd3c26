using System.Text;

namespace ContentServer.Api;

/// <summary>
/// The app segment of /api/apps/{b64}: standard Base64 of the identifier. It may hold "/" (hence the
/// catch-all route) and "+" (a literal plus in a path, never a space).
/// </summary>
internal static class AppIdentifierPath
{
    public static string? Decode(string? routeValue)
    {
        if (string.IsNullOrEmpty(routeValue))
        {
            return null;
        }

        // NOTE: Kestrel decodes the path except for an escaped slash, which reaches the route still escaped.
        var text = routeValue.Replace("%2F", "/", StringComparison.OrdinalIgnoreCase);
        var bytes = new byte[text.Length];
        if (!Convert.TryFromBase64String(text, bytes, out var length))
        {
            return null;
        }

        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes, 0, length);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }
}
