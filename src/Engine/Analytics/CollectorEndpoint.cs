using System.Net;
using Engine.Logging;

namespace Engine.Analytics;

/// <summary>The collector's address as configured, and whether it can be used.</summary>
internal sealed record CollectorEndpoint(AnalyticsStatus Status, string Problem, Uri? Address, string Shown)
{
    public const string EventsPath = "/analytics/events";

    /// <summary>
    /// The events address under <paramref name="apiBase"/> with the token in its query. Plain http is
    /// accepted only for this machine, as the token would otherwise travel in the clear.
    /// </summary>
    public static CollectorEndpoint Resolve(string? apiBase, string? token)
    {
        if (string.IsNullOrEmpty(apiBase))
        {
            return new(AnalyticsStatus.Unavailable, "no collector address is configured", null, string.Empty);
        }

        if (!Uri.TryCreate(apiBase, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || uri.Host.Length == 0)
        {
            return new(AnalyticsStatus.Misconfigured, "the collector address is not an absolute http or https address", null, string.Empty);
        }

        // User name, password and query are left out: this form is what the log shows.
        var shown = uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped).TrimEnd('/') + EventsPath;
        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri))
        {
            return new(AnalyticsStatus.Misconfigured, $"the collector {shown} must use https, as the access token would travel in the clear", null, shown);
        }

        if (string.IsNullOrEmpty(token))
        {
            return new(AnalyticsStatus.Misconfigured, $"no access token is configured for the collector {shown}", null, shown);
        }

        var address = new Uri(shown + "?" + LogRedaction.TokenParameter + "=" + Uri.EscapeDataString(token));
        return new(AnalyticsStatus.Available, string.Empty, address, shown);
    }

    private static bool IsLoopback(Uri uri) =>
        string.Equals(uri.IdnHost, "localhost", StringComparison.OrdinalIgnoreCase)
        || (IPAddress.TryParse(uri.IdnHost, out var address) && IPAddress.IsLoopback(address));
}
