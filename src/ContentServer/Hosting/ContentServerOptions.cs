using System.Net.Sockets;
using Engine.Logging;

namespace ContentServer.Hosting;

/// <summary>
/// How a content server is started. A class rather than a record: a record's generated ToString would
/// print the access token.
/// </summary>
public sealed class ContentServerOptions
{
    public const string DefaultListenUrl = "http://127.0.0.1:0";

    /// <summary>The folder holding <c>server.json</c>, the documents and <c>storage/</c>.</summary>
    public required string SiteDirectory { get; init; }

    /// <summary>Where Kestrel listens; port 0 picks a free port, read it back from <see cref="ContentServerHost.BaseAddress"/>.</summary>
    public string ListenUrl { get; init; } = DefaultListenUrl;

    /// <summary>
    /// A TCP socket already bound and listening, which the server takes over in place of
    /// <see cref="ListenUrl"/> and closes when it stops (one that fails to start leaves it to the caller).
    /// A caller that binds it first knows the address before the server has started; connections made in
    /// between wait in the socket's queue.
    /// </summary>
    public Socket? ListenSocket { get; init; }

    /// <summary>32 lower-case hexadecimal characters every /api request must carry; it is never logged.</summary>
    public required string AccessToken { get; init; }

    /// <summary>
    /// 32 lower-case hexadecimal characters that publishing and the dashboard need, sent as a bearer
    /// header; a secret apart from <see cref="AccessToken"/>. Null leaves publishing and the dashboard off.
    /// </summary>
    public string? AdminToken { get; init; }

    /// <summary>The largest release archive an upload may carry.</summary>
    public long MaxReleaseBytes { get; init; } = DefaultMaxReleaseBytes;

    public const long DefaultMaxReleaseBytes = 1L << 30;

    /// <summary>
    /// How many releases of one app are kept (its current one among them); a publish beyond that removes
    /// the oldest ones that are no app's current release.
    /// </summary>
    public int KeepReleases { get; init; } = DefaultKeepReleases;

    public const int DefaultKeepReleases = 10;

    /// <summary>
    /// How many bytes the kept releases of one app may take on disk together, unpacked; a publish beyond it
    /// removes the oldest ones that are not current, and a release that alone unpacks to more is refused.
    /// </summary>
    public long MaxKeptReleaseBytes { get; init; } = DefaultMaxKeptReleaseBytes;

    public const long DefaultMaxKeptReleaseBytes = 8L << 30;

    /// <summary>The SQLite file for hits and analytics events; <c>SITE/server.db</c> when not set.</summary>
    public string? DatabasePath { get; init; }

    /// <summary>
    /// An Npgsql connection string: the server keeps its tables in that PostgreSQL database instead of
    /// the SQLite file, so several servers can share them. Not printed anywhere.
    /// </summary>
    public string? PostgresConnectionString { get; init; }

    /// <summary>
    /// The most connections this node opens to PostgreSQL at once; a request that finds them all busy
    /// waits a few seconds and is then answered 503. Every node's pool together must stay below the
    /// server's <c>max_connections</c> less what others (administrators, backups) need.
    /// </summary>
    public int DatabasePoolSize { get; init; } = DefaultDatabasePoolSize;

    public const int DefaultDatabasePoolSize = Data.PostgresContentDatabase.DefaultPoolSize;

    /// <summary>
    /// An http:// address of another origin serving the site's <c>storage/</c> folder (a CDN, a plain web
    /// server): the catalogue's storage address names it instead of this server's /storage.
    /// </summary>
    public string? StorageUrl { get; init; }

    /// <summary>
    /// The address clients reach the server by, when it differs from the bound one (listening on
    /// 0.0.0.0 for devices on the network, say). The catalogue's storage address is built from it.
    /// </summary>
    public string? PublicBaseAddress { get; init; }

    /// <summary>
    /// The proxies whose X-Forwarded-For and X-Forwarded-Proto headers are believed: the client's address
    /// (for the submission limit) and whether it came over HTTPS (for the dashboard cookie's Secure flag)
    /// are taken from them. Loopback when not set; an empty list believes no one.
    /// </summary>
    public IReadOnlyList<System.Net.IPAddress> TrustedProxies { get; init; } = DefaultTrustedProxies;

    public static readonly IReadOnlyList<System.Net.IPAddress> DefaultTrustedProxies = [System.Net.IPAddress.Loopback, System.Net.IPAddress.IPv6Loopback];

    /// <summary>
    /// How many connections are held at once; null works it out from the process's file-descriptor limit
    /// (that limit less a reserve for files and the store), so the node refuses connections before it
    /// runs out of descriptors.
    /// </summary>
    public int? MaxConnections { get; init; }

    /// <summary>
    /// How many rows (hits and analytics events) one client address may have stored per second, with
    /// <see cref="Api.SubmissionRateLimiter.BurstSeconds"/> seconds' worth at once; past it the device
    /// routes answer 429 with Retry-After. 0 turns the limit off.
    /// </summary>
    public int SubmissionRowsPerSecond { get; init; } = DefaultSubmissionRowsPerSecond;

    public const int DefaultSubmissionRowsPerSecond = 200;

    /// <summary>How long a client may take to send a request's headers before the connection is closed.</summary>
    public TimeSpan RequestHeadersTimeout { get; init; } = DefaultRequestHeadersTimeout;

    public static readonly TimeSpan DefaultRequestHeadersTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Where the server's warnings and errors go; null keeps it quiet.</summary>
    public Logger? Log { get; init; }

    internal string ResolvedDatabasePath => DatabasePath ?? Path.Combine(SiteDirectory, "server.db");
}
