using System.Net.Sockets;

namespace Engine.Web;

/// <summary>
/// The one HTTP client of the process. Engines come and go (tests build dozens), but sockets and
/// connection pools should not: every request of every engine goes through this client.
/// </summary>
internal static class SharedHttpClient
{
    /// <summary>How long a request's new connection may take; engines differ, so each request carries its own.</summary>
    public static readonly HttpRequestOptionsKey<TimeSpan> ConnectTimeout = new("arviewer.connect-timeout");

    private static readonly TimeSpan s_DefaultConnectTimeout = TimeSpan.FromSeconds(15);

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
            ConnectCallback = ConnectAsync,
        };

        // NOTE: every request carries its own time-outs; the client-wide one would cut long downloads.
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>
    /// Opens a connection within the connect time-out of the request that asked for it. A connection
    /// attempt outlives a cancelled request in the pool, so without its own bound a server that never
    /// answers would hold a socket for ever.
    /// </summary>
    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancellation)
    {
        if (!context.InitialRequestMessage.Options.TryGetValue(ConnectTimeout, out var limit) || limit <= TimeSpan.Zero)
        {
            limit = s_DefaultConnectTimeout;
        }

        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        using var timeout = new CancellationTokenSource(limit);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellation, timeout.Token);
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, linked.Token);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested && !cancellation.IsCancellationRequested)
        {
            socket.Dispose();
            throw new TimeoutException($"No connection to {context.DnsEndPoint.Host}:{context.DnsEndPoint.Port} within {limit.TotalSeconds:0.#} s.");
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
