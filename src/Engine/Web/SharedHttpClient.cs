namespace Engine.Web;

/// <summary>
/// The one HTTP client of the process. Engines come and go (tests build dozens), but sockets and
/// connection pools should not: every request of every engine goes through this client.
/// </summary>
internal static class SharedHttpClient
{
    private static readonly Lazy<HttpClient> s_Client = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    public static HttpClient Instance => s_Client.Value;

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = int.MaxValue,

            // Recycled now and then so a changed DNS answer is picked up by a long-running viewer.
            PooledConnectionLifetime = TimeSpan.FromMinutes(3),
            PooledConnectionIdleTimeout = TimeSpan.FromMinutes(1),

            // Byte counts and progress are measured on the body as sent.
            AutomaticDecompression = System.Net.DecompressionMethods.None,
            Proxy = new LoopbackBypassProxy(HttpClient.DefaultProxy),
            UseProxy = true,
        };

        // NOTE: every request carries its own time-out; the client-wide one would cut long downloads.
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
