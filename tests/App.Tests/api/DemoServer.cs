using System.Security.Cryptography;
using ContentServer.Hosting;
using Tests.Shared;

namespace App.Tests.Api;

/// <summary>The real content server on 127.0.0.1 serving the demo content the content tool builds.</summary>
internal sealed class DemoServer : IAsyncDisposable
{
    private DemoServer(ContentServerHost host, string site, string token, NginxServer? storage)
    {
        Host = host;
        Site = site;
        Token = token;
        Storage = storage;
    }

    public ContentServerHost Host { get; }

    public string Site { get; }

    public string Token { get; }

    /// <summary>nginx serving the site's storage with the shipped configuration, when the catalogue names it; else null.</summary>
    public NginxServer? Storage { get; }

    /// <summary>The requests nginx served, one line each (empty without <see cref="Storage"/>).</summary>
    public string StorageAccessLog => File.Exists(AccessLogPath) ? File.ReadAllText(AccessLogPath) : string.Empty;

    private string AccessLogPath => Site + "-access.log";

    /// <summary>
    /// The server over a freshly built demo site; with <paramref name="storageOnNginx"/> the site's
    /// storage is served by nginx and the catalogue's storage address names nginx instead of the server.
    /// </summary>
    public static async Task<DemoServer> StartAsync(bool storageOnNginx = false)
    {
        var site = Path.Combine(Path.GetTempPath(), "startup-site-" + Guid.NewGuid().ToString("N"));
        ContentTool.DemoContent.BuildSite(site);
        var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        NginxServer? storage = null;
        if (storageOnNginx)
        {
            var port = NginxServer.FreePort();
            storage = NginxServer.Start(NginxServer.Shipped("storage.conf",
                ("listen 127.0.0.1:8081;", $"listen 127.0.0.1:{port};"),
                ("root /srv/arviewer/site/storage;", $"root {Path.Combine(site, "storage")};\n    access_log {site}-access.log;")), port);
        }

        var host = await ContentServerHost.StartAsync(new ContentServerOptions { SiteDirectory = site, AccessToken = token, StorageUrl = storage?.BaseAddress });
        return new DemoServer(host, site, token, storage);
    }

    public async ValueTask DisposeAsync()
    {
        Storage?.Dispose();
        await Host.DisposeAsync();
        Directory.Delete(Site, recursive: true);
        File.Delete(AccessLogPath);
    }
}
