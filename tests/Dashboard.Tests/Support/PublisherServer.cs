/*
 * Runs a content server in-process for one test at a time and plays both sides of it: the
 * publisher who uploads releases and the devices that report back. StartAsync is the only way in;
 * it lays out a temporary folder, picks the store, starts the host and hands all of it to the
 * private constructor. From then on PublishAsync goes through AdminClient with its bearer token,
 * while HitAsync and EventsAsync go through Client with Token in the query string. DisposeAsync
 * must run at the end, since the folder and any PostgreSQL database belong to this object.
 */
using System.IO.Compression;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using ContentServer.Hosting;
using Tests.Shared;

namespace Dashboard.Tests.Support;

/// <summary>
/// The real content server on 127.0.0.1 over an empty site, with an admin token, releases published
/// through its upload route, and device traffic sent through the devices' own routes.
/// </summary>
internal sealed class PublisherServer : IAsyncDisposable
{
    public const string Identifier = "nl.arviewer.brochure";

    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    private readonly string m_Root;
    /// <summary>
    /// Null when the tables are in SQLite; otherwise the name of the database that DisposeAsync has
    /// to drop.
    /// </summary>
    private readonly string? m_PostgresDatabase;

    private PublisherServer(ContentServerHost host, string root, string token, string adminToken, string? postgresDatabase)
    {
        Host = host;
        m_Root = root;
        m_PostgresDatabase = postgresDatabase;
        Token = token;
        AdminToken = adminToken;
        // Client carries no credentials of its own, so a request through it has to name its token.
        // Both clients bypass any system proxy, which keeps loopback requests on this machine.
        Client = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { BaseAddress = new Uri(host.BaseAddress) };
        AdminClient = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { BaseAddress = new Uri(host.BaseAddress) };
        AdminClient.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", adminToken);
    }

    public ContentServerHost Host { get; }

    public string Token { get; }

    public string AdminToken { get; }

    public HttpClient Client { get; }

    public HttpClient AdminClient { get; }

    /// <summary>Both stores the server can keep its tables in, for theories that run on each.</summary>
    public static TheoryData<string> Stores => new() { Sqlite, Postgres };

    /// <summary>A server keeping its tables in a new SQLite file beside the site or a new PostgreSQL database.</summary>
    public static async Task<PublisherServer> StartAsync(string store = Sqlite)
    {
        var root = Path.Combine(Path.GetTempPath(), "dashboard-tests-" + Guid.NewGuid().ToString("N"));
        var site = Path.Combine(root, "site");
        Directory.CreateDirectory(site);
        File.WriteAllText(Path.Combine(site, "server.json"), """{"apps": []}""");
        // Two separate draws, so the device token and the admin token differ. Hexadecimal digits
        // need no escaping in a query string.
        var token = RandomNumberGenerator.GetHexString(32, lowercase: true);
        var admin = RandomNumberGenerator.GetHexString(32, lowercase: true);
        string? database = null;
        // Any store name other than Postgres leaves both the connection string and the database
        // name null, and the null name later tells the clean-up that there is nothing to drop.
        var postgres = store == Postgres ? TestPostgres.CreateDatabase(out database) : null;
        try
        {
            var host = await ContentServerHost.StartAsync(new ContentServerOptions
            {
                SiteDirectory = site,
                AccessToken = token,
                AdminToken = admin,
                PostgresConnectionString = postgres,

                // The tests send a season's device traffic in seconds, all from one address.
                SubmissionRowsPerSecond = 0,
            });
            return new PublisherServer(host, root, token, admin, database);
        }
        catch
        {
            // No instance exists yet whose DisposeAsync could clean up, so a failed start removes
            // the database and the folder here before the exception goes on to the test.
            if (database is not null)
            {
                TestPostgres.DropDatabase(database);
            }

            Directory.Delete(root, recursive: true);
            throw;
        }
    }

    /// <summary>Publishes a one-app release whose catalogue names the given projects; returns its id.</summary>
    public async Task<string> PublishAsync(string season, params (int Id, string Name)[] projects)
    {
        // Names go into the JSON unescaped, so they must not contain quotes or backslashes. (7,
        // "Spring") becomes {"id": 7, "name": "Spring"}; with no projects the list is empty.
        var list = string.Join(", ", projects.Select(p => $$"""{"id": {{p.Id}}, "name": "{{p.Name}}"}"""));
        // The nested literal puts the text {{storage}} into the document with its braces intact,
        // because doubled braces would otherwise open an interpolation here.
        var document = $$"""{"id": 1, "identifier": "{{Identifier}}", "name": "{{season}}", "bucketname": "{{"{{storage}}"}}", "projects": [{{list}}]}""";
        // The first entry uses three dollar signs because its JSON contains }} itself, which two
        // would take for the end of a hole.
        var files = new Dictionary<string, string>
        {
            ["server.json"] = $$$"""{"apps": [{"identifier": "{{{Identifier}}}", "id": 1, "appInfo": "docs/app.json", "projects": {"1": "docs/projects.json"}, "debugProjects": {"1": "docs/projects.json"}}]}""",
            ["docs/app.json"] = document,
            ["docs/projects.json"] = document,
            ["storage/Android/Android"] = "manifest of " + season,
        };
        using var buffer = new MemoryStream();
        // Disposing the archive writes the zip's central directory, so the bytes may be taken only
        // after this block.
        using (var archive = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, text) in files)
            {
                // A zip being created allows one open entry at a time; the stream closes at the
                // end of each pass, before the next entry is made.
                using var stream = archive.CreateEntry(name).Open();
                stream.Write(Encoding.UTF8.GetBytes(text));
            }
        }

        var content = new ByteArrayContent(buffer.ToArray());
        content.Headers.ContentType = new MediaTypeHeaderValue("application/zip");
        var response = await AdminClient.PostAsync("/admin/api/releases", content);
        // Read before the status check so that a refused upload fails the test with the server's
        // own answer.
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, body);
        return System.Text.Json.JsonDocument.Parse(body).RootElement.GetProperty("id").GetString()!;
    }

    /// <summary>A finished download reported as a device does.</summary>
    public async Task HitAsync(int projectId, string osFamily, int times = 1)
    {
        for (var i = 0; i < times; i++)
        {
            // With times = 3 the ids are device-0, device-1 and device-2, and a later call starts
            // again at device-0. The platform stays Android whatever the family; "iOS" only
            // changes osfamily and gives os "iOS 14".
            var form = new FormUrlEncodedContent([new("projectid", projectId.ToString(System.Globalization.CultureInfo.InvariantCulture)), new("platform", "Android"), new("version", "1"), new("osfamily", osFamily), new("os", osFamily + " 14"), new("deviceid", "device-" + i)]);
            (await Client.PostAsync($"/api/projects/hit?access_token={Token}", form)).EnsureSuccessStatusCode();
        }
    }

    /// <summary>One analytics batch: (kind, name, parameter) entries, as the collector posts them.</summary>
    public async Task EventsAsync(params (string Kind, string Name, string? Parameter)[] events)
    {
        // The serializer keeps these lowercase member names as they are, so they are the keys on
        // the wire. Every entry shares one timestamp and one device, and a null parameter is sent
        // as an explicit null.
        var batch = System.Text.Json.JsonSerializer.Serialize(new
        {
            events = events.Select(e => new { kind = e.Kind, name = e.Name, parameter = e.Parameter, timestamp = "2026-12-25T10:00:00Z", device = "device-1" }),
        });
        var response = await Client.PostAsync($"/api/analytics/events?access_token={Token}", new StringContent(batch, Encoding.UTF8, "application/json"));
        response.EnsureSuccessStatusCode();
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        AdminClient.Dispose();
        // The host stops before its database is dropped and its folder deleted, because it keeps
        // its tables in one of them.
        await Host.DisposeAsync();
        if (m_PostgresDatabase is not null)
        {
            TestPostgres.DropDatabase(m_PostgresDatabase);
        }

        Directory.Delete(m_Root, recursive: true);
    }
}
