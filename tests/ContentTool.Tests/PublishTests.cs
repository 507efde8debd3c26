/*
 * Publishes built sites to a real content server started inside the test process, and checks both
 * what the command prints and what the server then holds and serves. StartServer gives each test
 * its own server with a device token and an admin token, and TokenFile writes the token that the
 * command reads. The tests run publish or rollback through Workspace.Run, then look at the
 * server's releases directly or fetch over HTTP as a device would. The archive test needs no
 * server and calls SiteArchive itself.
 */
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using ContentServer.Hosting;
using ContentTool.Publishing;
using ContentTool.Tests.Support;

namespace ContentTool.Tests;

public class PublishTests
{
    [Fact]
    public async Task publish_makes_the_built_site_the_current_release_that_devices_download_and_rollback_brings_the_old_one_back()
    {
        using var work = new Workspace();
        work.WithDemo().BuildOk();
        // Declared after the workspace and so disposed before it: the host stops while the folder
        // it serves from still belongs to a live workspace.
        await using var server = await StartServer(work);
        var tokenFile = TokenFile(work, server.AdminToken);
        // The server runs on this machine, so a proxy set in the environment must not come
        // between.
        using var client = new HttpClient(new SocketsHttpHandler { UseProxy = false });

        var first = Workspace.Run("publish", "--site", work.Site, "--server", server.Host.BaseAddress, "--admin-token-file", tokenFile);
        // The id is read from the server and not from the printed text, so the later check of that
        // text has an independent value to compare with.
        var firstId = server.Host.Releases.Current()[DemoSite.Identifier];
        var appInfo = await AppInfo(client, server);
        var bucket = appInfo.RootElement.GetProperty("bucketname").GetString()!;
        var served = await client.GetByteArrayAsync($"http://{bucket}/content/v1/Android/springbrochure");

        Assert.True(first.Code == 0, first.Error);
        Assert.Contains($"Published release {firstId} of {DemoSite.Identifier}: it is now current.", first.Output);
        // The release id is part of the download address, so files of two releases never share
        // one.
        Assert.Equal($"{new Uri(server.Host.BaseAddress).Authority}/releases/{firstId}/storage", bucket);
        Assert.Equal(File.ReadAllBytes(DemoSite.Bundle(work.Site, "springbrochure")), served);

        // A changed catalogue is a new release; the first stays for a rollback.
        var catalogue = Path.Combine(work.Source, "catalogue.json");
        // The new season title is the mark by which the later requests tell which release the
        // server answers from.
        File.WriteAllText(catalogue, File.ReadAllText(catalogue).Replace("Seizoen 19-20", "Seizoen 20-21", StringComparison.Ordinal));
        work.BuildOk();
        var second = Workspace.Run("publish", "--site", work.Site, "--server", server.Host.BaseAddress, "--admin-token-file", tokenFile);
        var secondId = server.Host.Releases.Current()[DemoSite.Identifier];
        // Asked with the device token through the API, so this shows what a device gets after the
        // second publish.
        var projectsAfter = await client.GetStringAsync(server.Host.ApiBaseUrl + "/projects/1/1?access_token=" + server.Token);

        Assert.True(second.Code == 0, second.Error);
        Assert.NotEqual(firstId, secondId);
        Assert.Contains($"and {firstId} is kept for a rollback", second.Output);
        Assert.Contains("Seizoen 20-21", projectsAfter);

        // Rollback takes a release id and no site folder: it makes a release the server has kept
        // current again and uploads nothing.
        var rollback = Workspace.Run("rollback", "--release", firstId, "--server", server.Host.BaseAddress, "--admin-token-file", tokenFile);
        var projectsRolledBack = await client.GetStringAsync(server.Host.ApiBaseUrl + "/projects/1/1?access_token=" + server.Token);

        Assert.True(rollback.Code == 0, rollback.Error);
        Assert.Contains($"Release {firstId} of {DemoSite.Identifier} is current again.", rollback.Output);
        Assert.Contains("Seizoen 19-20", projectsRolledBack);
        // Both releases are still there, so going back neither removed the newer one nor stored
        // the older one again.
        Assert.Equal(2, server.Host.Releases.List().Count);
    }

    [Fact]
    public async Task publish_shows_the_upload_rising_to_the_whole_archive_and_never_the_tokens()
    {
        using var work = new Workspace();
        work.WithDemo().BuildOk();
        await using var server = await StartServer(work);
        var tokenFile = TokenFile(work, server.AdminToken);

        var result = Workspace.Run("publish", "--site", work.Site, "--server", server.Host.BaseAddress, "--admin-token-file", tokenFile);

        Assert.True(result.Code == 0, result.Error);
        // The size comes from the server, so the total in the last progress line is checked
        // against what really arrived.
        var archiveBytes = Assert.Single(server.Host.Releases.List()).ArchiveBytes;
        var lines = result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // TakeWhile stops at the first line that is not progress, which makes progress.Count the
        // index of the line that follows, used below for the closing message.
        var progress = lines.TakeWhile(l => l.StartsWith("Uploading the release: ", StringComparison.Ordinal)).ToList();
        // Cuts out the number between the heading and the next space: "Uploading the release: 40 %
        // (" gives 40.
        var percents = progress.Select(l => int.Parse(l["Uploading the release: ".Length..l.IndexOf(' ', "Uploading the release: ".Length)], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // At least three lines means one between the first and the last, so a jump straight from
        // start to end fails.
        Assert.True(percents.Count >= 3, result.Output);
        Assert.Equal(percents.Order(), percents);
        // In order and without repeats together mean that each percentage is higher than the one
        // before.
        Assert.Equal(percents.Count, percents.Distinct().Count());
        Assert.Equal(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Uploading the release: 100 % ({archiveBytes:N0} of {archiveBytes:N0} bytes)"), progress[^1]);
        Assert.StartsWith("Published release ", lines[progress.Count]);
        Assert.DoesNotContain(server.AdminToken, result.Output);
        Assert.DoesNotContain(server.Token, result.Output);
    }

    /// <summary>
    /// The first text picks the one thing the test sets up wrongly, and must match the names in its
    /// switches exactly. An unmatched name falls through to the working values.
    /// </summary>
    public static TheoryData<string, string> Refusals() => new()
    {
        { "device token", "The server refused the admin token" },
        { "another admin token", "The server refused the admin token" },
        { "malformed token", "is not 32 lower-case hexadecimal characters" },
        { "missing token file", "The admin token file cannot be read" },
        { "plain http to another host", "needs an https address" },
        { "not a built site", "is not a built site" },
        { "unknown release", "No kept release has that id" },
        { "nothing listening", "cannot be reached" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task a_publish_that_cannot_succeed_ends_in_one_sentence_and_changes_nothing(string fault, string expected)
    {
        using var work = new Workspace();
        Directory.CreateDirectory(work.Site);
        File.WriteAllText(Path.Combine(work.Site, "server.json"), """{"apps": []}""");

        // Larger than a server reads on after a refusal: it answers and ends the connection mid-upload.
        Directory.CreateDirectory(Path.Combine(work.Site, "storage"));
        // 40 << 20 is 41,943,040 bytes. They are random so that compression could not make the
        // upload small.
        File.WriteAllBytes(Path.Combine(work.Site, "storage", "large.bin"), RandomNumberGenerator.GetBytes(40 << 20));
        await using var server = await StartServer(work);
        // The device token is a valid one for another role, so it shows that the server tells the
        // two apart. The malformed one contains the real admin token, which gives the later check
        // that errors do not repeat it something to find.
        var token = fault switch
        {
            "device token" => server.Token,
            "another admin token" => RandomNumberGenerator.GetHexString(32, lowercase: true),
            "malformed token" => "NOT-A-TOKEN-" + server.AdminToken,
            _ => server.AdminToken,
        };
        var tokenFile = fault == "missing token file" ? Path.Combine(work.Root, "absent") : TokenFile(work, token);
        var address = fault switch
        {
            "plain http to another host" => "http://content.example.org",
            "nothing listening" => $"http://127.0.0.1:{UnusedPort()}",
            _ => server.Host.BaseAddress,
        };
        // The workspace root has the site as a subfolder but no server.json of its own.
        var site = fault == "not a built site" ? work.Root : work.Site;

        // The server holds no release yet, so whatever id is given here is unknown to it.
        var result = fault == "unknown release"
            ? Workspace.Run("rollback", "--release", "0123456789abcdef", "--server", address, "--admin-token-file", tokenFile)
            : Workspace.Run("publish", "--site", site, "--server", address, "--admin-token-file", tokenFile);

        Assert.Equal(1, result.Code);
        Assert.Contains(expected, result.Error);
        Assert.Single(result.Error.TrimEnd().Split('\n'));
        Assert.DoesNotContain(server.AdminToken, result.Error);
        // This looks at the running server even in the cases that send the command to another
        // address.
        Assert.Empty(server.Host.Releases.List());
    }

    [Fact]
    public void the_archive_of_a_site_is_the_same_bytes_every_time_and_holds_only_the_sites_own_items()
    {
        using var work = new Workspace();
        work.WithDemo().BuildOk();
        File.WriteAllText(Path.Combine(work.Site, "server.db"), "a server's database beside the site");

        using var first = new MemoryStream();
        using var second = new MemoryStream();
        SiteArchive.Write(work.Site, first);
        // The changed folder time lies between the two writes, so an archive that took over times
        // from the disk would differ.
        Directory.SetLastWriteTimeUtc(Path.Combine(work.Site, "docs"), DateTime.UtcNow.AddDays(-3));
        SiteArchive.Write(work.Site, second);
        // Writing left the stream at its end. ToArray below ignores the position and still gives
        // all the bytes.
        first.Position = 0;
        using var archive = new System.IO.Compression.ZipArchive(first);
        var names = archive.Entries.Select(e => e.FullName).ToList();

        Assert.Equal(first.ToArray(), second.ToArray());
        // Sequences are compared, so the entries must also come in the order that Snapshot gives.
        // The database is left out of the expected names because it is not part of the site.
        Assert.Equal(Workspace.Snapshot(work.Site).Keys.Where(k => k != "server.db"), names);
    }

    /// <summary>
    /// Starts a server on an empty folder with two fresh tokens of 32 lower-case hexadecimal
    /// characters, the form the command asks for. The caller owns the result and must dispose it to
    /// stop the host.
    /// </summary>
    private static async Task<ServerWithAdmin> StartServer(Workspace work)
    {
        var served = Path.Combine(work.Root, "served");
        Directory.CreateDirectory(served);
        var token = RandomNumberGenerator.GetHexString(32, lowercase: true);
        var admin = RandomNumberGenerator.GetHexString(32, lowercase: true);
        var host = await ContentServerHost.StartAsync(new ContentServerOptions
        {
            SiteDirectory = served,
            AccessToken = token,
            AdminToken = admin,
        });
        return new ServerWithAdmin(host, token, admin);
    }

    /// <summary>
    /// Ends the token with a line break, as an editor would, so publishing works only if the reader
    /// drops it. The path is fixed, and a second call in the same workspace replaces the first
    /// token.
    /// </summary>
    private static string TokenFile(Workspace work, string token)
    {
        var path = Path.Combine(work.Root, "admin-token");
        File.WriteAllText(path, token + "\n");
        return path;
    }

    /// <summary>
    /// Asks for the app as a device does: its identifier goes into the path as Base64 of its UTF-8
    /// bytes, with the device token in the query.
    /// </summary>
    private static async Task<JsonDocument> AppInfo(HttpClient client, ServerWithAdmin server)
    {
        var app = Convert.ToBase64String(Encoding.UTF8.GetBytes(DemoSite.Identifier));
        return JsonDocument.Parse(await client.GetStringAsync($"{server.Host.ApiBaseUrl}/apps/{app}?app_version=1&access_token={server.Token}"));
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. Stopping the listener at once leaves a number
    /// where nothing answers.
    /// </summary>
    private static int UnusedPort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private sealed record ServerWithAdmin(ContentServerHost Host, string Token, string AdminToken) : IAsyncDisposable
    {
        public ValueTask DisposeAsync() => Host.DisposeAsync();
    }
}
