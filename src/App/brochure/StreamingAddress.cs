namespace Brochure;

/// <summary>Where the brochure's trailers are streamed from.</summary>
internal static class StreamingAddress
{
    /// <summary>
    /// An absolute http(s) base is used as it is; one that starts with "/" goes to the scheme, host and
    /// port of the content server. Null when neither works (the reason is in <paramref name="problem"/>).
    /// </summary>
    public static string? Resolve(string baseUrl, string contentServerAddress, out string? problem)
    {
        problem = null;
        if (Uri.TryCreate(baseUrl, UriKind.Absolute, out var absolute) && (absolute.Scheme == Uri.UriSchemeHttp || absolute.Scheme == Uri.UriSchemeHttps))
        {
            return baseUrl;
        }

        if (!baseUrl.StartsWith('/'))
        {
            problem = $"the streaming-video address \"{baseUrl}\" is neither an http(s) address nor a path starting with \"/\"";
            return null;
        }

        if (!Uri.TryCreate(contentServerAddress, UriKind.Absolute, out var server) || (server.Scheme != Uri.UriSchemeHttp && server.Scheme != Uri.UriSchemeHttps))
        {
            problem = $"the streaming-video path \"{baseUrl}\" needs the content server's address, and the settings give none";
            return null;
        }

        return server.GetLeftPart(UriPartial.Authority) + baseUrl;
    }
}
