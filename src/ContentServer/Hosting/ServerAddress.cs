namespace ContentServer.Hosting;

/// <summary>
/// The storage address documents name, known only once Kestrel has bound its port. Routes read it at
/// serve time, so they can be mapped before the server starts.
/// </summary>
internal sealed class ServerAddress
{
    private volatile string m_StorageAddress = string.Empty;
    private volatile string m_Authority = string.Empty;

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

    /// <summary>The storage address of one kept release: its own path, so its files never mix with another release's.</summary>
    public string ReleaseStorageAddress(string releaseId) => $"{Authority}/releases/{releaseId}/storage";
}
