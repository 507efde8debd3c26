namespace ContentServer.Hosting;

/// <summary>
/// The storage address documents name, known only once Kestrel has bound its port. Routes read it at
/// serve time, so they can be mapped before the server starts.
/// </summary>
internal sealed class ServerAddress
{
    private volatile string m_StorageAddress = string.Empty;
    private volatile string m_Authority = string.Empty;
    private volatile string? m_StorageOrigin;

    public string StorageAddress
    {
        get => m_StorageAddress;
        set => m_StorageAddress = value;
    }

    /// <summary>Host and port clients reach the server by.</summary>
    public string Authority
    {
        get => m_Authority;
        set => m_Authority = value;
    }

    /// <summary>
    /// The separate origin that serves storage (host, port and path, the form of the catalogue's bucket
    /// name), or null when this server serves it. Such an origin serves a release's storage under the
    /// same <c>/releases/ID/storage</c> path as this server does.
    /// </summary>
    public string? StorageOrigin
    {
        get => m_StorageOrigin;
        set => m_StorageOrigin = value;
    }

    /// <summary>
    /// The storage address of one kept release: its own path, so its files never mix with another
    /// release's, on the storage origin when there is one, so devices fetch releases from it as well.
    /// </summary>
    public string ReleaseStorageAddress(string releaseId) => $"{StorageOrigin ?? Authority}/releases/{releaseId}/storage";
}
