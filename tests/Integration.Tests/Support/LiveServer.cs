using System.Security.Cryptography;
using ContentServer.Hosting;
using Engine.Logging;
using Tests.Shared;

namespace Integration.Tests.Support;

/// <summary>The real content server on 127.0.0.1 with a free port, over a fresh test site, and a client for it.</summary>
internal sealed class LiveServer : IAsyncDisposable
{
    private readonly string? m_PostgresDatabase;

    private LiveServer(ContentServerHost host, string site, string token, string adminToken, MemoryLogSink log, string? postgresDatabase)
    {
        m_PostgresDatabase = postgresDatabase;
        Host = host;
        Site = site;
        Token = token;
        AdminToken = adminToken;
        Log = log;
        Client = NewClient();
        Client.BaseAddress = new Uri(host.BaseAddress);
        AdminClient = NewClient();
        AdminClient.BaseAddress = new Uri(host.BaseAddress);
        AdminClient.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", adminToken);
    }

    public ContentServerHost Host { get; }

    public string Site { get; }

    public string Token { get; }

    /// <summary>The publisher's secret, apart from the devices' token.</summary>
    public string AdminToken { get; }

    /// <summary>A client that sends the admin token as a bearer header.</summary>
    public HttpClient AdminClient { get; }

    /// <summary>Everything the server logged.</summary>
    public MemoryLogSink Log { get; }

    public HttpClient Client { get; }

    /// <summary>
    /// A server over a new test site, keeping its tables in a new SQLite file or a new PostgreSQL
    /// database; <paramref name="storageUrl"/> names another origin for the site's storage, given the site folder.
    /// </summary>
    public static async Task<LiveServer> StartAsync(string store = Stores.Sqlite, Func<string, string>? storageUrl = null, long maxReleaseBytes = ContentServerOptions.DefaultMaxReleaseBytes, int keepReleases = ContentServerOptions.DefaultKeepReleases, Action<string>? prepareSite = null)
    {
        var site = TestSite.Create();
        prepareSite?.Invoke(site);
        var token = RandomNumberGenerator.GetHexString(32, lowercase: true);
        var adminToken = RandomNumberGenerator.GetHexString(32, lowercase: true);
        var log = new MemoryLogSink();
        string? database = null;
        var postgres = store == Stores.Postgres ? TestPostgres.CreateDatabase(out database) : null;
        try
        {
            var host = await ContentServerHost.StartAsync(new ContentServerOptions
            {
                SiteDirectory = site,
                AccessToken = token,
                AdminToken = adminToken,
                MaxReleaseBytes = maxReleaseBytes,
                KeepReleases = keepReleases,
                PostgresConnectionString = postgres,
                StorageUrl = storageUrl?.Invoke(site),
                Log = new Logger(log),
            });
            return new LiveServer(host, site, token, adminToken, log, database);
        }
        catch
        {
            if (database is not null)
            {
                TestPostgres.DropDatabase(database);
            }

            TestSite.Delete(site);
            throw;
        }
    }

    /// <summary>An absolute /api address carrying the token, after whatever query <paramref name="pathAndQuery"/> has.</summary>
    public string Api(string pathAndQuery) =>
        Host.ApiBaseUrl + pathAndQuery + (pathAndQuery.Contains('?') ? "&" : "?") + "access_token=" + Token;

    public string Storage(string relative) => Host.BaseAddress + "/storage/" + relative;

    /// <summary>A client that talks to 127.0.0.1 directly, whatever proxy the environment names.</summary>
    public static HttpClient NewClient(TimeSpan? timeout = null) =>
        new(new SocketsHttpHandler { UseProxy = false }) { Timeout = timeout ?? TimeSpan.FromSeconds(30) };

    /// <summary>A port on 127.0.0.1 that nothing listens on: bound a moment ago and released.</summary>
    public static int UnusedPort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        AdminClient.Dispose();
        await Host.DisposeAsync();
        if (m_PostgresDatabase is not null)
        {
            TestPostgres.DropDatabase(m_PostgresDatabase);
        }

        TestSite.Delete(Site);
    }
}
