using System.Net;
using System.Net.Sockets;
using ContentServer.Admin;
using ContentServer.Api;
using ContentServer.Data;
using ContentServer.Faults;
using ContentServer.Logging;
using ContentServer.Releases;
using ContentServer.Site;
using ContentServer.Status;
using ContentServer.Storage;
using Engine.Logging;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace ContentServer.Hosting;

/// <summary>
/// A running content server: the site's documents under /api, its storage tree under /storage and a
/// status page. Tests and the Viewer start it in-process on port 0 and read the bound address back.
/// </summary>
public sealed class ContentServerHost : IAsyncDisposable
{
    private readonly WebApplication m_App;
    private Socket? m_ListenSocket;
    private SubmissionRateLimiter? m_Limiter;
    private bool m_Disposed;

    private ContentServerHost(WebApplication app, string baseAddress, string? storageAddress, ServerFaults faults, ContentDatabase database, string siteDirectory, IReleaseStore releases)
    {
        Releases = releases;
        m_App = app;
        BaseAddress = baseAddress;
        StorageAddress = storageAddress ?? new Uri(baseAddress).Authority + "/" + StorageEndpoint.FolderName;
        Faults = faults;
        Database = database;
        SiteDirectory = siteDirectory;
    }

    /// <summary>Scheme, host and port without a trailing slash, such as "http://127.0.0.1:43123".</summary>
    public string BaseAddress { get; }

    public string ApiBaseUrl => BaseAddress + "/api";

    /// <summary>The storage folder whose files are also served from the root path of the same name.</summary>
    public const string StreamingVideosFolder = "streamingvideos";

    /// <summary>
    /// Host, port and path of the storage origin without a scheme, the form the catalogue's bucket name
    /// takes: this server's "/storage", or the origin <see cref="ContentServerOptions.StorageUrl"/> names.
    /// </summary>
    public string StorageAddress { get; }

    public ServerFaults Faults { get; }

    public ContentDatabase Database { get; }

    public string SiteDirectory { get; }

    /// <summary>The kept releases and each app's current one.</summary>
    public IReleaseStore Releases { get; }

    public static async Task<ContentServerHost> StartAsync(ContentServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var token = new AccessToken(options.AccessToken);
        if (options.AdminToken is not null && !AccessToken.IsWellFormed(options.AdminToken))
        {
            throw new ArgumentException($"The admin token must be {AccessToken.Length} lower-case hexadecimal characters.", nameof(options));
        }

        if (options.AdminToken is not null && token.Matches(options.AdminToken))
        {
            throw new ArgumentException("The admin token must differ from the access token: devices hold the access token.", nameof(options));
        }

        if (!Directory.Exists(options.SiteDirectory))
        {
            throw new DirectoryNotFoundException($"The site folder {options.SiteDirectory} does not exist.");
        }

        if (options.MaxConnections is < 1 || options.SubmissionRowsPerSecond < 0)
        {
            throw new ArgumentException("The connection limit must be at least 1 and the submission rate at least 0.", nameof(options));
        }

        if (options.KeepReleases < 1)
        {
            throw new ArgumentException($"The server must keep at least one release of each app, not {options.KeepReleases}.", nameof(options));
        }

        if (options.MaxKeptReleaseBytes < 1)
        {
            throw new ArgumentException($"The releases of an app must be allowed some bytes, not {options.MaxKeptReleaseBytes}.", nameof(options));
        }

        var storageAddress = options.StorageUrl is null ? null : StorageOrigin.Address(options.StorageUrl);
        var log = options.Log ?? new Logger();
        var catalogue = new SiteCatalogue(options.SiteDirectory, log);
        ContentDatabase database = options.PostgresConnectionString is { } postgres
            ? new PostgresContentDatabase(postgres, options.DatabasePoolSize)
            : new SqliteContentDatabase(options.ResolvedDatabasePath);
        database.EnsureSchema();
        var releaseStore = new DatabaseReleaseStore(database);
        var faults = new ServerFaults();
        var address = new ServerAddress();
        var releases = new ReleaseLibrary(catalogue.SiteDirectory, releaseStore, options.MaxReleaseBytes, options.KeepReleases, options.MaxKeptReleaseBytes, faults.Releases, log);
        releases.SweepLeftovers();
        releases.Prime();
        var apps = new AppDirectory(catalogue, releases, address);

        var app = Build(options, log);
        var limiter = options.SubmissionRowsPerSecond > 0 ? new SubmissionRateLimiter(options.SubmissionRowsPerSecond) : null;
        Configure(app, options, token, faults, apps, database, address, limiter);
        AdminRoutes.Map(app, new AdminAccess(options.AdminToken), releases, apps, new Dashboard.DatabaseDashboardQueries(database));
        await app.StartAsync();

        var bound = options.ListenSocket?.LocalEndPoint is IPEndPoint endPoint
            ? "http://" + endPoint
            : app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var baseAddress = (options.PublicBaseAddress ?? bound).TrimEnd('/');
        var host = new ContentServerHost(app, baseAddress, storageAddress, faults, database, catalogue.SiteDirectory, releaseStore) { m_ListenSocket = options.ListenSocket, m_Limiter = limiter };
        // NOTE: the origin first: served apps are worked out again when the storage address changes.
        address.StorageOrigin = storageAddress;
        address.StorageAddress = host.StorageAddress;
        address.Authority = new Uri(baseAddress).Authority;
        log.Info($"Content server for {catalogue.SiteDirectory} listening on {bound}, storing in {database.Description}.");
        return host;
    }

    public async ValueTask DisposeAsync()
    {
        if (m_Disposed)
        {
            return;
        }

        m_Disposed = true;
        await m_App.StopAsync();
        await m_App.DisposeAsync();

        // The server listened on the descriptor without owning it; the socket it was handed closes it.
        m_ListenSocket?.Dispose();
        m_Limiter?.Dispose();
        Database.ReleaseConnections();
    }

    private static WebApplication Build(ContentServerOptions options, Logger log)
    {
        // NOTE: the empty builder reads no appsettings and no environment, so nothing outside these
        // options can turn request logging (and with it the token in query strings) back on.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = Path.GetFullPath(options.SiteDirectory) });
        builder.WebHost.UseKestrelCore();
        var connections = ConnectionLimits.For(DescriptorLimit.Read(), DescriptorLimit.OpenNow(), options.MaxConnections);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            // NOTE: a client holding connections open with a byte now and then must run into these
            // before the process runs out of descriptors: then any call that opens one fails.
            kestrel.Limits.MaxConcurrentConnections = connections?.Connections;
            kestrel.Limits.MaxConcurrentUpgradedConnections = connections?.Upgraded;
            kestrel.Limits.RequestHeadersTimeout = options.RequestHeadersTimeout;
            kestrel.Limits.MinRequestBodyDataRate = new Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate(240, TimeSpan.FromSeconds(5));
        });
        if (options.ListenSocket is { } socket)
        {
            builder.WebHost.ConfigureKestrel(kestrel => kestrel.ListenHandle((ulong)socket.Handle));
        }
        else
        {
            builder.WebHost.UseUrls(options.ListenUrl);
        }

        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(new EngineLoggerProvider(log));
        builder.Logging.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", Microsoft.Extensions.Logging.LogLevel.None);
        builder.Services.AddRoutingCore();

        // A request is parsed and answered on the thread its bytes arrived on instead of being handed from
        // the transport's queues to the thread pool and back: the API's answers are small and ready in
        // memory, so the hand-overs were a good part of their cost. NOTE: the runtime still hands socket
        // completions to the thread pool, so a store call that blocks (SQLite's inserts do) holds one pool
        // thread, as before, and never the thread that waits on the sockets.
        builder.Services.Configure<SocketTransportOptions>(o => o.UnsafePreferInlineScheduling = true);

        // A stalled fault response must not hold a test's clean-up for long.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        return builder.Build();
    }

    private static void Configure(WebApplication app, ContentServerOptions options, AccessToken token, ServerFaults faults, AppDirectory apps, ContentDatabase database, ServerAddress address, SubmissionRateLimiter? limiter)
    {
        var storage = new StorageEndpoint(apps.SiteDirectory);
        var documents = new SiteDocuments();

        // Only the named proxies may say who the client is and whether it came over HTTPS.
        var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto };
        forwarded.KnownIPNetworks.Clear();
        forwarded.KnownProxies.Clear();
        foreach (var proxy in options.TrustedProxies)
        {
            forwarded.KnownProxies.Add(proxy);
        }

        // NOTE: the middleware takes empty lists as "believe anyone", so believing no one is leaving it out.
        if (options.TrustedProxies.Count > 0)
        {
            app.UseForwardedHeaders(forwarded);
        }

        app.Use(next => new FaultMiddleware(next, faults).InvokeAsync);
        app.Use(next => new StoreFaultMiddleware(next, app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Store")).InvokeAsync);
        app.UseRouting();

        // NOTE: the token belongs to the group, not to a path prefix: routes match in any letter case,
        // so only a check that runs as part of each endpoint covers "/API/..." as well as "/api/...".
        var tokenFilter = new AccessTokenFilter(token);
        var api = app.MapGroup("/api").AddEndpointFilter(tokenFilter);
        api.MapGet("/apps/{**encoded}", (string? encoded) => AppInfoEndpoint.Handle(encoded, apps, documents));
        api.MapGet("/projects/{appId:int}/{version}", (int appId, string version, HttpRequest request) =>
            ProjectListEndpoint.Handle(appId, version, request, apps, documents));
        api.MapPost("/projects/hit", (HttpRequest request, CancellationToken cancellation) =>
            HitEndpoint.Handle(request, database, limiter, cancellation));
        api.MapPost("/analytics/events", (HttpRequest request, CancellationToken cancellation) =>
            AnalyticsEndpoint.Handle(request, database, limiter, cancellation));

        // Any other path or method under /api lands here, so without the token it gets the same 401 as a
        // real route and a stranger cannot tell which routes exist.
        api.MapFallback("{**path}", () => JsonDocumentResults.NotFound("Unknown API route."));

        app.MapMethods("/storage/{**path}", [HttpMethods.Get, HttpMethods.Head], (string? path, HttpRequest request) => storage.Handle(path, request));

        // A release's storage has its own path, named in that release's documents; kept releases stay reachable.
        app.MapMethods("/releases/{release}/storage/{**path}", [HttpMethods.Get, HttpMethods.Head], (string release, string? path, HttpRequest request) =>
            apps.ReleaseRoot(release) is { } root ? new StorageEndpoint(root).Handle(path, request) : Results.NotFound());

        // Trailers are addressed from the server's root, as streaming players expect them; they live in storage.
        app.MapMethods("/streamingvideos/{**path}", [HttpMethods.Get, HttpMethods.Head], (string? path, HttpRequest request) =>
        {
            var relative = StreamingVideosFolder + "/" + (path ?? string.Empty);
            return apps.StorageRootsForRootPaths().Select(root => new StorageEndpoint(root).TryHandle(relative, request)).FirstOrDefault(r => r is not null)
                ?? Results.NotFound();
        });

        IResult Status() => Results.Content(StatusPage.Render(apps.Apps.Select(a => a.App).ToList(), database), "text/html; charset=utf-8");

        // The page shows what devices reported, so it is for whoever holds the token; its answers, a
        // refusal among them, are hardened before the token is checked.
        static ValueTask<object?> Hardened(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
        {
            StatusPage.Harden(context.HttpContext.Response);
            return next(context);
        }

        app.MapGet("/", Status).AddEndpointFilter(Hardened).AddEndpointFilter(tokenFilter);
        app.MapGet("/status", Status).AddEndpointFilter(Hardened).AddEndpointFilter(tokenFilter);
    }
}
