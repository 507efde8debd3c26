using System.Text.RegularExpressions;

namespace Engine.Logging;

/// <summary>Removes the <c>access_token</c> query parameter from addresses before they are logged or used as keys.</summary>
public static partial class LogRedaction
{
    public const string TokenParameter = "access_token";

    /// <summary>
    /// The address without its <c>access_token</c> parameter; the other parameters keep their order.
    /// "https://h/api/apps/x?app_version=1&amp;access_token=ab" becomes "https://h/api/apps/x?app_version=1".
    /// </summary>
    public static string StripAccessToken(string address)
    {
        if (string.IsNullOrEmpty(address))
        {
            return address ?? string.Empty;
        }

        var query = address.IndexOf('?');
        if (query < 0)
        {
            return address;
        }

        var fragment = address.IndexOf('#', query);
        var end = fragment < 0 ? address.Length : fragment;
        var kept = address[(query + 1)..end]
            .Split('&')
            .Where(p => p.Length > 0 && !IsTokenParameter(p))
            .ToArray();
        var head = address[..query];
        var tail = fragment < 0 ? string.Empty : address[fragment..];
        return kept.Length == 0 ? head + tail : head + "?" + string.Join('&', kept) + tail;
    }

    /// <summary>Strips the token from every query inside a free text (a log message); other text stays as it is.</summary>
    public static string RedactAccessTokens(string text)
    {
        if (!text.Contains(TokenParameter, StringComparison.Ordinal))
        {
            return text;
        }

        return QueryInText().Replace(text, m =>
        {
            if (!m.Value.Contains(TokenParameter, StringComparison.Ordinal))
            {
                return m.Value;
            }

            var kept = m.Value[1..].Split('&').Where(p => p.Length > 0 && !IsTokenParameter(p)).ToArray();
            return kept.Length == 0 ? string.Empty : "?" + string.Join('&', kept);
        });
    }

    private static bool IsTokenParameter(string pair)
    {
        var eq = pair.IndexOf('=');
        var name = eq < 0 ? pair : pair[..eq];
        return name == TokenParameter;
    }

    [GeneratedRegex(@"\?[^\s#""'<>]*")]
    private static partial Regex QueryInText();
}
