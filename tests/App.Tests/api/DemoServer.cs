using System.Security.Cryptography;
using ContentServer.Hosting;

namespace App.Tests.Api;

/// <summary>The real content server on 127.0.0.1 serving the demo content the content tool builds.</summary>
internal sealed class DemoServer : IAsyncDisposable
{
    private DemoServer(ContentServerHost host, string site, string token)
    {
        Host = host;
        Site = site;
        Token = token;
    }

    public ContentServerHost Host { get; }

    public string Site { get; }

    public string Token { get; }

    public static async Task<DemoServer> StartAsync()
    {
        var site = Path.Combine(Path.GetTempPath(), "startup-site-" + Guid.NewGuid().ToString("N"));
        ContentTool.DemoContent.BuildSite(site);
        var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        var host = await ContentServerHost.StartAsync(new ContentServerOptions { SiteDirectory = site, AccessToken = token });
        return new DemoServer(host, site, token);
    }

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        Directory.Delete(Site, recursive: true);
    }
}
