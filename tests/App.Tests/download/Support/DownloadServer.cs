using System.Security.Cryptography;
using ContentServer.Faults;
using ContentServer.Hosting;
using Engine.Logging;

namespace App.Tests.Download.Support;

/// <summary>The real content server on 127.0.0.1 with a free port, over a fresh <see cref="DownloadSite"/>.</summary>
internal sealed class DownloadServer : IAsyncDisposable
{
    private DownloadServer(ContentServerHost host, DownloadSite site, string token)
    {
        Host = host;
        Site = site;
        Token = token;
    }

    public ContentServerHost Host { get; }

    public DownloadSite Site { get; }

    /// <summary>The access token every /api address needs; it must never show up in a log line or a key.</summary>
    public string Token { get; }

    public ServerFaults Faults => Host.Faults;

    public static async Task<DownloadServer> StartAsync()
    {
        var site = new DownloadSite();
        var token = RandomNumberGenerator.GetHexString(32, lowercase: true);
        var host = await ContentServerHost.StartAsync(new ContentServerOptions
        {
            SiteDirectory = site.Folder,
            AccessToken = token,
            Log = new Logger(new MemoryLogSink()),
        });
        return new DownloadServer(host, site, token);
    }

    /// <summary>The address of a storage file.</summary>
    public Uri Storage(string relative) => new(Host.BaseAddress + "/storage/" + relative);

    /// <summary>The path fault rules match for a storage file.</summary>
    public static string FaultPath(string relative) => "/storage/" + relative;

    /// <summary>The project-list address as the app builds it: the token last.</summary>
    public Uri ProjectList(string version = DownloadSite.ProjectListVersion) =>
        new($"{Host.ApiBaseUrl}/projects/{DownloadSite.AppId}/{version}?app_version=1&access_token={Token}");

    /// <summary>The same address without its token: the key its text is stored under.</summary>
    public string ProjectListKey(string version = DownloadSite.ProjectListVersion) =>
        $"{Host.ApiBaseUrl}/projects/{DownloadSite.AppId}/{version}?app_version=1";

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        Site.Dispose();
    }
}
