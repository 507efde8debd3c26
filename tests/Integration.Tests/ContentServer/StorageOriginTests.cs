/*
 * Serves a site's storage folder through nginx with the shipped configuration and checks it
 * against the content server's own behaviour. InitializeAsync starts nginx from within the
 * server's start, because the server needs nginx's address as its storage address and nginx needs
 * the server's site folder. The tests then cover addresses in the catalogue, byte ranges, cache
 * headers, refused paths and methods, and published releases. Where it matters that nginx rather
 * than the content server delivered a file, ServedByNginxAsync looks for the request in nginx's
 * access log.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Integration.Tests.Support;
using Tests.Shared;

namespace Integration.Tests.ContentServer;

/// <summary>The site's storage served by nginx with the shipped configuration, beside or instead of the server's /storage.</summary>
public sealed class StorageOriginTests : IAsyncLifetime
{
    /// <summary>
    /// A name ending in 32 hexadecimal digits, the form for which the configuration allows caching
    /// for ever.
    /// </summary>
    private const string HashNamed = "Android/brochure-0123456789abcdef0123456789abcdef";

    private NginxServer? m_Nginx;
    private LiveServer? m_Server;

    /// <summary>
    /// xUnit awaits InitializeAsync before the test method runs, so the tests can use these two
    /// properties without null checks.
    /// </summary>
    private NginxServer Nginx => m_Nginx!;

    private LiveServer Server => m_Server!;

    public async Task InitializeAsync()
    {
        // Chosen up front because the same port goes into the configuration text and into
        // NginxServer.Start.
        var port = NginxServer.FreePort();
        // The callback receives the site folder and returns the address that the server will name
        // to devices, so nginx is already running when the server finishes starting.
        m_Server = await LiveServer.StartAsync(storageUrl: site =>
        {
            File.WriteAllBytes(Path.Combine(site, "storage", HashNamed), TestSite.Bundle);
            // Each text to be replaced includes its semicolon, so the site root does not also
            // match the longer storage root. The added access_log line writes the log that
            // ServedByNginxAsync reads.
            m_Nginx = NginxServer.Start(NginxServer.Shipped("storage.conf",
                ("listen 127.0.0.1:8081;", $"listen 127.0.0.1:{port};"),
                ("root /srv/arviewer/site/storage;", $"root {Path.Combine(site, "storage")};\n    access_log access.log;"),
                ("root /srv/arviewer/site;", $"root {site};")), port);
            return m_Nginx.BaseAddress;
        });
    }

    public async Task DisposeAsync()
    {
        // nginx is stopped first, since it serves files out of the server's site folder. Either
        // field is null if the start failed before assigning it.
        m_Nginx?.Dispose();
        if (m_Server is not null)
        {
            await m_Server.DisposeAsync();
        }
    }

    [Fact]
    public async Task the_catalogue_names_the_other_origin_and_the_bundle_comes_from_it_whole()
    {
        var document = await Server.Client.GetStringAsync(Server.Api($"/apps/{TestSite.Base64(TestSite.BrochureIdentifier)}?app_version=1"));
        using var json = JsonDocument.Parse(document);
        var bucket = json.RootElement.GetProperty("bucketname").GetString();

        Assert.Equal($"127.0.0.1:{Nginx.Port}", bucket);
        Assert.Equal($"http://127.0.0.1:{Nginx.Port}/Android", json.RootElement.GetProperty("bundles").GetString());
        Assert.Equal(TestSite.Bundle, await Server.Client.GetByteArrayAsync($"http://{bucket}/{TestSite.BundlePath}"));
    }

    [Theory]
    [InlineData("server")]
    [InlineData("nginx")]
    public async Task head_and_byte_ranges_answer_as_the_content_server_does(string origin)
    {
        // The content server offers the files under /storage, while nginx has that folder as its
        // root and needs no prefix.
        var url = (origin == "nginx" ? Nginx.BaseAddress : Server.Host.BaseAddress + "/storage") + "/" + TestSite.BundlePath;

        using var head = await Server.Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, url));
        var range = new HttpRequestMessage(HttpMethod.Get, url);
        // Both ends of an HTTP range are included, so 100000 to 100999 is 1000 bytes. The C# slice
        // below excludes its end and therefore says 101_000.
        range.Headers.Range = new RangeHeaderValue(100_000, 100_999);
        using var part = await Server.Client.SendAsync(range);
        var tail = new HttpRequestMessage(HttpMethod.Get, url);
        // A range without a start asks for the last 10 bytes.
        tail.Headers.Range = new RangeHeaderValue(null, 10);
        using var last = await Server.Client.SendAsync(tail);
        var beyond = new HttpRequestMessage(HttpMethod.Get, url);
        // The last valid offset is the length minus 1, so starting at the length itself lies just
        // outside and must give 416.
        beyond.Headers.Range = new RangeHeaderValue(TestSite.Bundle.Length, null);
        using var outside = await Server.Client.SendAsync(beyond);

        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(TestSite.Bundle.Length, head.Content.Headers.ContentLength);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
        Assert.Equal("bytes", string.Join(",", head.Headers.AcceptRanges));
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal($"bytes 100000-100999/{TestSite.Bundle.Length}", part.Content.Headers.ContentRange?.ToString());
        Assert.Equal(1000, part.Content.Headers.ContentLength);
        Assert.Equal(TestSite.Bundle[100_000..101_000], await part.Content.ReadAsByteArrayAsync());
        Assert.Equal(TestSite.Bundle[^10..], await last.Content.ReadAsByteArrayAsync());
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, outside.StatusCode);
    }

    [Theory]
    [InlineData(HashNamed, "public, max-age=31536000, immutable")]
    [InlineData(TestSite.BundlePath, "no-cache")]
    [InlineData("Android/brochure.manifest", "no-cache")]
    public async Task files_named_by_their_hash_are_kept_for_ever_and_every_other_file_is_asked_for_again(string path, string cacheControl)
    {
        using var response = await Server.Client.GetAsync(Nginx.BaseAddress + "/" + path);
        // HEAD must carry the same caching rule as GET, as a client may use it to decide whether
        // to download again.
        using var head = await Server.Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, Nginx.BaseAddress + "/" + path));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(cacheControl, response.Headers.CacheControl?.ToString());
        Assert.Equal(cacheControl, head.Headers.CacheControl?.ToString());
        // Files marked no-cache are asked for again each time. The ETag and the modification date
        // let nginx answer that nothing changed instead of sending the file.
        Assert.NotNull(response.Headers.ETag);
        Assert.NotNull(response.Content.Headers.LastModified);
    }

    [Theory]
    [InlineData("GET", "/Android/")]
    [InlineData("GET", "/missing")]
    [InlineData("GET", "/../secret.txt")]
    [InlineData("GET", "/%2e%2e/secret.txt")]
    [InlineData("POST", "/Android/brochure")]
    [InlineData("PUT", "/Android/new")]
    [InlineData("DELETE", "/Android/brochure")]
    public async Task no_listing_no_way_out_of_storage_and_nothing_but_reading(string method, string target)
    {
        // Sent as raw text because HttpClient would resolve the ".." segments before sending, and
        // nginx would not see them.
        var (status, body) = await RawHttp.SendAsync(Nginx.BaseAddress, method, target, "Content-Length: 0\r\n", []);

        Assert.InRange(status, 400, 499);
        Assert.DoesNotContain(TestSite.SecretText, body);
        // The manifest lies beside the bundle, so its name in the answer would mean that the
        // folder was listed.
        Assert.DoesNotContain("brochure.manifest", body);
        // After POST and DELETE on the bundle the file on disk must still have its full length.
        Assert.Equal(TestSite.Bundle.Length, new FileInfo(Path.Combine(Server.Site, "storage", TestSite.BundlePath)).Length);
    }

    [Fact]
    public async Task a_release_storage_is_served_from_the_site_and_kept_for_ever()
    {
        var id = await ReleaseClient.PublishOkAsync(Server, ReleaseArchives.Release("spring"));

        using var response = await Server.Client.GetAsync($"{Nginx.BaseAddress}/releases/{id}/storage/{ReleaseArchives.BundlePath}");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("bundle of spring", await response.Content.ReadAsStringAsync());
        // A release's files may be cached for ever because the path contains the release's id. The
        // bundle in the site's own storage is marked no-cache instead.
        Assert.Equal("public, max-age=31536000, immutable", response.Headers.CacheControl?.ToString());
    }

    [Fact]
    public async Task a_published_release_is_named_at_the_storage_origin_and_devices_fetch_its_files_from_nginx()
    {
        var id = await ReleaseClient.PublishOkAsync(Server, ReleaseArchives.Release("spring"));

        var pass = await ReleaseClient.DevicePassAsync(Server, Server.Client);

        // For a release the bucket is more than host and port: it includes the path down to that
        // release's storage folder.
        Assert.Equal($"127.0.0.1:{Nginx.Port}/releases/{id}/storage", pass.Bucket);
        Assert.True(pass.IsOneRelease, pass.ToString());
        Assert.Equal("spring", pass.Marker);
        await ServedByNginxAsync($"\"GET /releases/{id}/storage/{ReleaseArchives.ManifestPath} HTTP/1.1\" 200");
        await ServedByNginxAsync($"\"GET /releases/{id}/storage/{ReleaseArchives.BundlePath} HTTP/1.1\" 200");
    }

    [Fact]
    public async Task devices_refreshing_from_nginx_while_releases_switch_see_one_release_or_the_other_never_a_mix()
    {
        var spring = await ReleaseClient.PublishOkAsync(Server, ReleaseArchives.Release("spring"));
        var summer = await ReleaseClient.PublishOkAsync(Server, ReleaseArchives.Release("summer"));

        var passes = await ReleaseClient.SwitchWhileDevicesRefreshAsync(Server, spring, summer);

        // Every single pass has to be consistent in itself. Seeing both markers below proves that
        // the switching really happened while devices were refreshing.
        Assert.All(passes, pass => Assert.True(pass.IsOneRelease, pass.ToString()));
        Assert.All(passes, pass => Assert.StartsWith($"127.0.0.1:{Nginx.Port}/releases/", pass.Bucket));
        Assert.Contains(passes, p => p.Marker == "spring");
        Assert.Contains(passes, p => p.Marker == "summer");
        await ServedByNginxAsync($"\"GET /releases/{summer}/storage/{ReleaseArchives.BundlePath} HTTP/1.1\" 200");
    }

    /// <summary>
    /// The rows try documents outside storage, folder listings, ways out with plain and encoded
    /// dots, an id in capital letters, and writing. Attribute arguments are constants, so {id}
    /// stands in until the test has published a release.
    /// </summary>
    [Theory]
    [InlineData("GET", "/releases/{id}/server.json")]
    [InlineData("GET", "/releases/{id}/docs/app.json")]
    [InlineData("GET", "/releases/{id}/storage/")]
    [InlineData("GET", "/releases/{id}/")]
    [InlineData("GET", "/releases/")]
    [InlineData("GET", "/releases/{id}/storage/../server.json")]
    [InlineData("GET", "/releases/{id}/storage/%2e%2e/docs/app.json")]
    [InlineData("GET", "/releases/{id}/storage/../../../server.db")]
    [InlineData("GET", "/releases/0123456789ABCDEF/storage/Android/brochure")]
    [InlineData("PUT", "/releases/{id}/storage/Android/new")]
    [InlineData("DELETE", "/releases/{id}/storage/Android/brochure")]
    public async Task nothing_of_a_release_but_its_storage_is_served_and_only_for_reading(string method, string target)
    {
        var id = await ReleaseClient.PublishOkAsync(Server, ReleaseArchives.Release("spring"));

        var (status, body) = await RawHttp.SendAsync(Nginx.BaseAddress, method, target.Replace("{id}", id), "Content-Length: 0\r\n", []);

        Assert.InRange(status, 400, 499);
        Assert.DoesNotContain("spring", body);
        Assert.DoesNotContain("Android", body);
        // Read from disk rather than over HTTP, so a DELETE that was refused in its answer but
        // still carried out would be noticed.
        Assert.Equal("bundle of spring", File.ReadAllText(Path.Combine(Server.Site, "releases", id, "storage", ReleaseArchives.BundlePath)));
    }

    /// <summary>nginx writes a request's log line as it finishes it, a moment after the client may have the answer.</summary>
    private async Task ServedByNginxAsync(string line)
    {
        // Polls for up to 15 seconds instead of reading once, because the line may appear after
        // the response has arrived.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        string log;
        // The text read last stays in the variable, so the assertion after the loop checks it and
        // shows it if the line never came.
        while (!(log = ReadAccessLog()).Contains(line, StringComparison.Ordinal) && DateTime.UtcNow < deadline)
        {
            await Task.Delay(20);
        }

        Assert.Contains(line, log);
    }

    private string ReadAccessLog()
    {
        // OpenOrCreate gives an empty log instead of an exception when the file does not exist
        // yet. The sharing flags let nginx go on writing to the file while it is read.
        using var stream = new FileStream(Nginx.AccessLog, FileMode.OpenOrCreate, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }
}
