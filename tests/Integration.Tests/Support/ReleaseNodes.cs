/*
 * Starts one or two content servers that share a site folder, a store and both tokens, then acts
 * as publisher and device against whichever node the caller names. StartAsync is the way in: it
 * creates the shared resources, starts the hosts and hands them all to the private constructor, so
 * an instance holds running nodes. The request methods go through one Client, which lets a test
 * publish on First and read on Second. DisposeAsync ends the nodes before removing what they
 * share.
 */
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using ContentServer.Hosting;
using Engine.Logging;

namespace Integration.Tests.Support;

/// <summary>
/// One or two real servers over one site folder and one store, as behind a load balancer: on SQLite one
/// node, on PostgreSQL one or two. <see cref="First"/> and <see cref="Second"/> are the same node when there is one.
/// </summary>
internal sealed class ReleaseNodes : IAsyncDisposable
{
    /// <summary>
    /// These texts are both the theory's case names and the values StartAsync compares by equality;
    /// a text matching none of them would start one PostgreSQL node.
    /// </summary>
    public const string OneSqliteNode = "one SQLite node";
    public const string OnePostgresNode = "one PostgreSQL node";
    public const string TwoPostgresNodes = "two PostgreSQL nodes";

    private readonly TestStore m_Store;
    /// <summary>
    /// Holds at least one host, in starting order, which First and Second rely on when they index
    /// it.
    /// </summary>
    private readonly List<ContentServerHost> m_Hosts;

    private ReleaseNodes(TestStore store, string site, string token, string adminToken, List<ContentServerHost> hosts)
    {
        m_Store = store;
        Site = site;
        Token = token;
        m_Hosts = hosts;
        Client = LiveServer.NewClient();
        Client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", adminToken);
    }

    public static TheoryData<string> Topologies => new() { OneSqliteNode, OnePostgresNode, TwoPostgresNodes };

    public string Site { get; }

    public string Token { get; }

    /// <summary>Sends the admin token; addresses are absolute, as the nodes differ.</summary>
    public HttpClient Client { get; }

    public ContentServerHost First => m_Hosts[0];

    /// <summary>
    /// The last host: index 1 of two, or index 0, the same as First, when there is one.
    /// </summary>
    public ContentServerHost Second => m_Hosts[^1];

    public string Releases => Path.Combine(Site, "releases");

    public static async Task<ReleaseNodes> StartAsync(string topology, int keepReleases, long maxKeptBytes = ContentServerOptions.DefaultMaxKeptReleaseBytes)
    {
        var store = new TestStore(topology == OneSqliteNode ? Stores.Sqlite : Stores.Postgres);
        var site = TestSite.Create();
        // 32 hex digits, so 16 random bytes. Each host gets the same pair of tokens, so one Client
        // and one Token work on either node.
        var token = RandomNumberGenerator.GetHexString(32, lowercase: true);
        var admin = RandomNumberGenerator.GetHexString(32, lowercase: true);
        var hosts = new List<ContentServerHost>();
        try
        {
            // Nodes start one after the other, so the second opens a site and store the first is
            // already serving.
            for (var i = 0; i < (topology == TwoPostgresNodes ? 2 : 1); i++)
            {
                hosts.Add(await ContentServerHost.StartAsync(new ContentServerOptions
                {
                    SiteDirectory = site,
                    AccessToken = token,
                    AdminToken = admin,
                    DatabasePath = store.DatabasePath,
                    PostgresConnectionString = store.PostgresConnectionString,
                    KeepReleases = keepReleases,
                    MaxKeptReleaseBytes = maxKeptBytes,
                    Log = new Logger(new MemoryLogSink()),
                }));
            }

            return new ReleaseNodes(store, site, token, admin, hosts);
        }
        catch
        {
            // No instance exists yet to dispose, so a failed start cleans up here: if the second
            // node fails, the first is stopped before its store and folder go, and the exception
            // is rethrown.
            foreach (var host in hosts)
            {
                await host.DisposeAsync();
            }

            store.Dispose();
            TestSite.Delete(site);
            throw;
        }
    }

    /// <summary>
    /// Returns the status unchecked, so a test can also assert a refusal.
    /// </summary>
    public async Task<(int Status, JsonNode? Body)> PublishAsync(ContentServerHost node, byte[] archive)
    {
        using var response = await Client.PostAsync(node.BaseAddress + "/admin/api/releases", ReleaseArchives.Content(archive));
        return ((int)response.StatusCode, await BodyAsync(response));
    }

    public async Task<string> PublishOkAsync(ContentServerHost node, byte[] archive)
    {
        var (status, body) = await PublishAsync(node, archive);
        Assert.True(status is 200 or 201, $"{status}: {body?.ToJsonString()}");
        return body!["id"]!.GetValue<string>();
    }

    public async Task<(int Status, JsonNode? Body)> RollbackAsync(ContentServerHost node, string id)
    {
        using var response = await Client.PostAsync($"{node.BaseAddress}/admin/api/releases/{id}/current", null);
        return ((int)response.StatusCode, await BodyAsync(response));
    }

    /// <summary>Release id to whether it is current, as the node lists them.</summary>
    public async Task<Dictionary<string, bool>> ListAsync(ContentServerHost node)
    {
        var list = JsonNode.Parse(await Client.GetStringAsync(node.BaseAddress + "/admin/api/releases"))!;
        return list["releases"]!.AsArray().ToDictionary(r => r!["id"]!.GetValue<string>(), r => r!["current"]!.GetValue<bool>());
    }

    /// <summary>A device's catalogue refresh on the node: the project list, then the manifest and a bundle from the bucket it names.</summary>
    public async Task<DevicePass> DevicePassAsync(ContentServerHost node)
    {
        // The reads are separate requests, so a switch between them can give a mixed pass, which
        // DevicePass.IsOneRelease reveals. GetStringAsync throws on an unsuccessful status, so a
        // returned pass means all of them succeeded.
        var list = JsonNode.Parse(await Client.GetStringAsync($"{node.ApiBaseUrl}/projects/{ReleaseArchives.AppId}/1?access_token={Token}"))!;
        var bucket = list["bucketname"]!.GetValue<string>();
        var manifest = await Client.GetStringAsync($"http://{bucket}/{ReleaseArchives.ManifestPath}");
        var bundle = await Client.GetStringAsync($"http://{bucket}/{ReleaseArchives.BundlePath}");
        // The list's name is the release's marker, because ReleaseArchives.Site writes it there.
        return new DevicePass(list["name"]!.GetValue<string>(), bucket, manifest, bundle);
    }

    /// <summary>The device pass once the node has seen the other node's switch to <paramref name="marker"/> (within seconds; a switch never seen fails).</summary>
    public async Task<DevicePass> SeenAsync(ContentServerHost node, string marker)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        DevicePass pass;
        // Reads at least once before looking at the clock. After 15 seconds it returns the last
        // pass, still with the other marker, rather than throwing, so the caller must check
        // Marker.
        while ((pass = await DevicePassAsync(node)).Marker != marker && DateTime.UtcNow < deadline)
        {
            await Task.Delay(50);
        }

        return pass;
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        foreach (var host in m_Hosts)
        {
            await host.DisposeAsync();
        }

        // Only after the hosts have stopped, as they work on this store and folder.
        m_Store.Dispose();
        TestSite.Delete(Site);
    }

    private static async Task<JsonNode?> BodyAsync(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        try
        {
            // An empty body gives null, and text that isn't JSON comes back as a string node, so
            // an assertion message can still show it.
            return text.Length == 0 ? null : JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            return JsonValue.Create(text);
        }
    }
}
