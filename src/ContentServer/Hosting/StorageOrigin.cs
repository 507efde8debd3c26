namespace ContentServer.Hosting;

/// <summary>Checks a separate storage origin and turns it into the catalogue's bucket-name form.</summary>
internal static class StorageOrigin
{
    /// <summary>"host:port/path" of an http:// address, without a trailing slash.</summary>
    /// <exception cref="ArgumentException">The address is not a plain http:// address.</exception>
    public static string Address(string url)
    {
        // The Viewer puts "http://" before the bucket name, so any other scheme would be lost on the way.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp || uri.Host.Length == 0
            || uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            throw new ArgumentException($"The storage address \"{url}\" is not a plain http:// address (host, port and path only; the Viewer reaches storage over http).", nameof(url));
        }

        return (uri.Authority + uri.AbsolutePath).TrimEnd('/');
    }
}
