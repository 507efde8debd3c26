using System.Net;
using System.Net.Sockets;
using ContentServer.Access;
using ContentServer.Admin;
using ContentServer.Api;
using ContentServer.Dashboard;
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
    private bool m_Disposed;

    private readonly ServerFaults? m_Faults;

    private ContentServerHost(WebApplication app, string baseAddress, string? storageAddress, ServerFaults? faults, ContentDatabase database, string siteDirectory, IReleaseStore releases)
    {
        Releases = releases;
        m_App = app;
        BaseAddress = baseAddress;
        StorageAddress = storageAddress ?? new Uri(baseAddress).Authority + "/" + StorageEndpoint.FolderName;
        m_Faults = faults;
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

    /// <summary>The faults of <see cref="ContentServerOptions.Faults"/>; a server started without them has none to switch on.</summary>
    public ServerFaults Faults => m_Faults
        ?? throw new InvalidOperationException("This server was started without faults: give ContentServerOptions.Faults to switch them on.");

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
        var builder = CreateBuilder(options, log);
        AddServices(builder.Services, options);
        var app = builder.Build();
        SiteCatalogue catalogue;
        ContentDatabase database;
        try
        {
            // NOTE: resolved here rather than on the first request, so a store that cannot be reached
            // or is too new stops the start with its reason.
            catalogue = app.Services.GetRequiredService<SiteCatalogue>();
            database = app.Services.GetRequiredService<ContentDatabase>();
            database.EnsureSchema();
            var releases = app.Services.GetRequiredService<ReleaseLibrary>();
            releases.SweepLeftovers();
            releases.Prime();
            Configure(app, options);
            await app.StartAsync();
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }

        var bound = options.ListenSocket?.LocalEndPoint is IPEndPoint endPoint
            ? "http://" + endPoint
            : app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var baseAddress = (options.PublicBaseAddress ?? bound).TrimEnd('/');
        var host = new ContentServerHost(app, baseAddress, storageAddress, options.Faults, database, catalogue.SiteDirectory, app.Services.GetRequiredService<IReleaseStore>())
        {
            m_ListenSocket = options.ListenSocket,
        };

        // NOTE: the origin first: served apps are worked out again when the storage address changes.
        var address = app.Services.GetRequiredService<ServerAddress>();
        address.StorageOrigin = storageAddress;
        address.StorageAddress = host.StorageAddress;
        address.Authority = new Uri(baseAddress).Authority;
        app.Services.GetRequiredService<ILogger<ContentServerHost>>().LogInformation(
            "Content server for {Site} listening on {Address}, storing in {Store}.", catalogue.SiteDirectory, bound, database.Description);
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
        Database.ReleaseConnections();

        // The services the container made go with it: the store's pool and the submission limiter among them.
        await m_App.DisposeAsync();

        // The server listened on the descriptor without owning it; the socket it was handed closes it.
        m_ListenSocket?.Dispose();
    }

    private static WebApplicationBuilder CreateBuilder(ContentServerOptions options, Logger log)
    {
        // NOTE: the empty builder reads no appsettings and no environment, so nothing outside these
        // options can turn request logging (and with it the token in query strings) back on.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = Path.GetFullPath(options.SiteDirectory) });
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            // NOTE: this runs as the server starts, after the store and the site are open, so the
            // descriptors they hold are counted among those already in use.
            var connections = ConnectionLimits.For(DescriptorLimit.Read(), DescriptorLimit.OpenNow(), options.MaxConnections);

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
        builder.Logging.AddFilter(EngineLoggerAdapter.OwnCategories, Microsoft.Extensions.Logging.LogLevel.Information);

        // The authentication handlers' own lines (a scheme challenged, say) come with every refused request.
        builder.Logging.AddFilter(EngineLoggerAdapter.OwnCategories + ".Access", Microsoft.Extensions.Logging.LogLevel.Warning);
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
        return builder;
    }

    /// <summary>The server's parts, each made once by the container and handed to the endpoints that need it.</summary>
    private static void AddServices(IServiceCollection services, ContentServerOptions options)
    {
        services.AddSingleton(new AccessToken(options.AccessToken));
        services.AddSingleton(new AdminAccess(options.AdminToken));
        services.AddSingleton(provider => new SiteCatalogue(options.SiteDirectory, provider.GetRequiredService<ILogger<SiteCatalogue>>()));
        services.AddSingleton<ContentDatabase>(_ => options.PostgresConnectionString is { } postgres
            ? new PostgresContentDatabase(postgres, options.DatabasePoolSize)
            : new SqliteContentDatabase(options.ResolvedDatabasePath));
        services.AddSingleton<IReleaseStore, DatabaseReleaseStore>();
        if (options.Faults is { } faults)
        {
            services.AddSingleton(faults);
        }

        services.AddSingleton(options.Faults?.Releases ?? new ReleaseSteps());
        services.AddSingleton<ServerAddress>();
        services.AddSingleton(provider => new ReleaseLibrary(
            provider.GetRequiredService<SiteCatalogue>().SiteDirectory,
            provider.GetRequiredService<IReleaseStore>(),
            options.MaxReleaseBytes,
            options.KeepReleases,
            options.MaxKeptReleaseBytes,
            provider.GetRequiredService<ReleaseSteps>(),
            provider.GetRequiredService<ILoggerFactory>()));
        services.AddSingleton<AppDirectory>();
        services.AddSingleton<SiteDocuments>();
        services.AddSingleton(provider => new StorageEndpoint(provider.GetRequiredService<SiteCatalogue>().SiteDirectory));
        services.AddSingleton(_ => new SubmissionRateLimiter(options.SubmissionRowsPerSecond));
        services.AddSingleton<IDashboardQueries, DatabaseDashboardQueries>();
        services.AddSingleton<DashboardReport>();
        services.AddServerAccess();
    }

    private static void Configure(WebApplication app, ContentServerOptions options)
    {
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

        // First, so a fault covers every route; a server without faults pays nothing for them.
        if (options.Faults is not null)
        {
            app.UseMiddleware<FaultMiddleware>();
        }

        app.UseMiddleware<StoreFaultMiddleware>();
        app.UseRouting();
        app.UseMiddleware<ResponseHardeningMiddleware>();

        // NOTE: no authentication middleware: there is no default scheme for it to read, and each policy
        // reads its own schemes, so a storage request pays for none.
        app.UseAuthorization();

        app.MapApi();
        app.MapStorage();
        app.MapAdmin();
        app.MapDashboard();
        app.MapStatus();
    }
}
