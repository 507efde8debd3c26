using System.Security.Cryptography;
using ContentServer.Hosting;
using ContentTool;
using Engine.Logging;

namespace Viewer;

/// <summary>
/// The content server the Viewer starts for itself when no server is configured: the demo content,
/// built fresh into the data directory at every start, served on 127.0.0.1 with a token made for this
/// run only.
/// </summary>
public sealed class EmbeddedDemoServer : IAsyncDisposable
{
    /// <summary>One port for every run, so the addresses the start-up files its texts under stay the same.</summary>
    public const int PreferredPort = 47600;

    private static readonly string PreferredListenUrl = $"http://127.0.0.1:{PreferredPort}";

    private readonly ContentServerHost m_Host;

    private EmbeddedDemoServer(ContentServerHost host, string accessToken)
    {
        m_Host = host;
        AccessToken = accessToken;
    }

    public string ApiBaseUrl => m_Host.ApiBaseUrl;

    /// <summary>The token of this run; it lives only in memory.</summary>
    public string AccessToken { get; }

    public static async Task<EmbeddedDemoServer> StartAsync(string dataDirectory, Logger log)
    {
        var site = Path.Combine(dataDirectory, "demo-site");
        BuildUnlessCurrent(site);
        var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        ContentServerHost host;
        try
        {
            host = await Start(site, token, log, PreferredListenUrl);
        }
        catch (IOException)
        {
            // NOTE: the kept project list is filed under its address, port included; on another port an
            // offline start finds nothing that runs on the usual port stored.
            log.Warning($"Port {PreferredPort} is taken; the demo server uses another one, so offline starts will not find what earlier runs kept.");
            host = await Start(site, token, log, ContentServerOptions.DefaultListenUrl);
        }

        log.Info($"Demo content server at {host.BaseAddress}");
        return new EmbeddedDemoServer(host, token);
    }

    public ValueTask DisposeAsync() => m_Host.DisposeAsync();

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
    }

    private static Task<ContentServerHost> Start(string site, string token, Logger log, string listenUrl) =>
        ContentServerHost.StartAsync(new ContentServerOptions { SiteDirectory = site, AccessToken = token, Log = log, ListenUrl = listenUrl });
}
