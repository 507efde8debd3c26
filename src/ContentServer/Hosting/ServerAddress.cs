namespace ContentServer.Hosting;

/// <summary>
/// The storage address documents name, known only once Kestrel has bound its port. Routes read it at
/// serve time, so they can be mapped before the server starts.
/// </summary>
internal sealed class ServerAddress
{
    private volatile string m_StorageAddress = string.Empty;

    public string StorageAddress
    {
        get => m_StorageAddress;
        set => m_StorageAddress = value;
    }
}
