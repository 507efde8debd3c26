using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using ContentServer.Hosting;
using ContentTool;
using Engine.Logging;

namespace Viewer;

/// <summary>
/// The content server the Viewer starts for itself when no server is configured: the demo content,
/// built into the data directory once per build of the program, served on 127.0.0.1 with a token made
/// for this run only. Its address is reserved at once and the server starts on a worker, so the
/// Viewer never waits for it: requests made before it serves wait in the listening socket's queue.
/// </summary>
public sealed class EmbeddedDemoServer : IAsyncDisposable
{
    /// <summary>One port for every run, so the addresses the start-up files its texts under stay the same.</summary>
    public const int PreferredPort = 47600;

    private readonly Task<ContentServerHost> m_Starting;

    private EmbeddedDemoServer(string baseAddress, string accessToken, Task<ContentServerHost> starting)
    {
        BaseAddress = baseAddress;
        AccessToken = accessToken;
        m_Starting = starting;
    }

    /// <summary>Scheme, host and port, such as "http://127.0.0.1:47600".</summary>
    public string BaseAddress { get; }

    public string ApiBaseUrl => BaseAddress + "/api";

    /// <summary>The token of this run; it lives only in memory.</summary>
    public string AccessToken { get; }

    /// <summary>Completes once the server serves; faults with the reason when it could not start.</summary>
    public Task Started => m_Starting;

    /// <summary>Reserves the address and starts building and serving the demo site on a worker.</summary>
    /// <exception cref="SocketException">Neither the usual port nor any other could be bound on 127.0.0.1.</exception>
    public static EmbeddedDemoServer Start(string dataDirectory, Logger log)
    {
        var site = Path.Combine(dataDirectory, "demo-site");
        var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        var socket = Listen(log);
        var baseAddress = "http://" + socket.LocalEndPoint;
        var starting = Task.Run(async () =>
        {
            try
            {
                BuildUnlessCurrent(site);
                var host = await ContentServerHost.StartAsync(new ContentServerOptions { SiteDirectory = site, AccessToken = token, Log = log, ListenSocket = socket });
                log.Info($"Demo content server at {host.BaseAddress}");
                return host;
            }
            catch
            {
                // Closing the socket turns away the requests waiting in its queue, so they fail instead of hanging.
                socket.Dispose();
                throw;
            }
        });
        return new EmbeddedDemoServer(baseAddress, token, starting);
    }

    public async ValueTask DisposeAsync()
    {
        // A server that failed to start has nothing to stop; whoever watches Started reports why.
        await ((Task)m_Starting).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        if (m_Starting.IsCompletedSuccessfully)
        {
            await m_Starting.Result.DisposeAsync();
        }
    }

    private static Socket Listen(Logger log)
    {
        try
        {
            return Bind(PreferredPort);
        }
        catch (SocketException ex) when (ex.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            // NOTE: the kept project list is filed under its address, port included; on another port an
            // offline start finds nothing that runs on the usual port stored.
            log.Warning($"Port {PreferredPort} is taken; the demo server uses another one, so offline starts will not find what earlier runs kept.");
            return Bind(0);
        }
    }

    private static Socket Bind(int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
            socket.Listen(512);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Builds the demo site once per build of the program: the content comes from the program itself, so
    /// a site stamped with this build's identity is current and later starts skip the work.
    /// </summary>
    private static void BuildUnlessCurrent(string site)
    {
        var stamp = Path.Combine(site, ".built-by");
        var build = typeof(DemoContent).Assembly.ManifestModule.ModuleVersionId.ToString("N");
        if (File.Exists(stamp) && File.ReadAllText(stamp) == build && File.Exists(Path.Combine(site, "server.json")))
        {
            return;
        }

        DemoContent.BuildSite(site);
        File.WriteAllText(stamp, build);

        // The Viewer builds one site and then serves it for hours: what the build drew and left over goes back.
        DemoContent.ReleaseDrawings();
        ProcessMemory.GiveBackAfterOneOffWork();
    }
}
