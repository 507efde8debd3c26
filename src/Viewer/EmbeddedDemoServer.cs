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
        DemoContent.BuildSite(site);
        var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        var host = await ContentServerHost.StartAsync(new ContentServerOptions
        {
            SiteDirectory = site,
            AccessToken = token,
            Log = log,
        });
        log.Info($"Demo content server at {host.BaseAddress}");
        return new EmbeddedDemoServer(host, token);
    }

    public ValueTask DisposeAsync() => m_Host.DisposeAsync();
}
