/*
 * Publishes releases to a running content server and checks which of them survive a limit on how
 * many are kept. The publishing tests start a LiveServer with a small limit and compare the
 * publish answer's removed list, the server's own listing and the folder names on disk, so rows
 * and folders must agree. The leftover test plants a half-deleted folder before the start and
 * again between two publishes. The command-line tests run the server as a separate process through
 * ServerNode, because they judge its options by exit code and output.
 */
using System.Net;
using System.Text.Json.Nodes;
using Integration.Tests.Support;
using Tests.Shared;

namespace Integration.Tests.ContentServer;

/// <summary>The bound on kept releases: past it a publish removes the oldest ones that are not current.</summary>
public class ReleaseKeepTests
{
    /// <summary>
    /// A second app needs both its own identifier and its own id, because the limit is counted per
    /// app.
    /// </summary>
    private const string OtherIdentifier = "nl.arviewer.other";
    private const int OtherAppId = 7;

    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task a_publish_beyond_the_bound_removes_the_oldest_releases_rows_and_folders_and_a_rollback_to_one_says_why_it_fails(string store)
    {
        await using var server = await LiveServer.StartAsync(store, keepReleases: 3);
        var ids = new List<string>();
        var removedBy = new List<string[]>();
        foreach (var marker in new[] { "spring", "summer", "autumn", "winter", "carnival" })
        {
            var (status, body) = await ReleaseClient.PublishAsync(server, ReleaseArchives.Release(marker));
            Assert.Equal(201, status);
            ids.Add(body!["id"]!.GetValue<string>());
            removedBy.Add(body["removed"]!.AsArray().Select(r => r!.GetValue<string>()).ToArray());
        }

        // With a limit of 3 the first three publishes remove nothing. The fourth makes four
        // releases and pushes out ids[0], and the fifth pushes out ids[1].
        Assert.Equal([[], [], [], [ids[0]], [ids[1]]], removedBy);
        // The flag marks the current release. Publishing makes a release current, so only the last
        // of the five is true.
        Assert.Equal(new Dictionary<string, bool> { [ids[2]] = false, [ids[3]] = false, [ids[4]] = true }, await ReleaseClient.ListAsync(server));
        // Both sides are in ordinal order, so this compares exact contents: a removed release's
        // folder, or one renamed aside, would make the lists differ.
        Assert.Equal(ids[2..].Order(StringComparer.Ordinal), ReleaseFolders(server));

        // The rollback is refused with a reason, while the removed release's storage is simply not
        // found. Neither request may disturb the current release, which the device pass below
        // confirms is still carnival.
        var rollback = await server.AdminClient.PostAsync($"/admin/api/releases/{ids[0]}/current", null);
        var error = JsonNode.Parse(await rollback.Content.ReadAsStringAsync())!["error"]!.GetValue<string>();
        var storage = await server.Client.GetAsync($"/releases/{ids[0]}/storage/{ReleaseArchives.BundlePath}");

        Assert.Equal(HttpStatusCode.NotFound, rollback.StatusCode);
        Assert.Contains("removed as one of the oldest (the server keeps the newest 3 releases of each app)", error);
        Assert.Equal(HttpStatusCode.NotFound, storage.StatusCode);
        Assert.Equal("carnival", (await ReleaseClient.DevicePassAsync(server, server.Client)).Marker);

        // A kept one still rolls back, and a removed one comes back by being published again.
        Assert.Equal(200, await ReleaseClient.MakeCurrentAsync(server, ids[2]));
        Assert.Equal("autumn", (await ReleaseClient.DevicePassAsync(server, server.Client)).Marker);
        var (again, againBody) = await ReleaseClient.PublishAsync(server, ReleaseArchives.Release("spring"));
        Assert.Equal(201, again);
        // Autumn was current until this publish, yet it is the one removed. Spring has taken over
        // as current by then, which leaves autumn as the oldest of the four that is not current.
        Assert.Equal([ids[2]], againBody!["removed"]!.AsArray().Select(r => r!.GetValue<string>()));
        var pass = await ReleaseClient.DevicePassAsync(server, server.Client);
        Assert.True(pass.IsOneRelease && pass.Marker == "spring", pass.ToString());
    }

    [Fact]
    public async Task the_bound_holds_per_app_so_one_apps_publishing_never_removes_another_apps_releases()
    {
        await using var server = await LiveServer.StartAsync(keepReleases: 2);
        var first = await ReleaseClient.PublishOkAsync(server, ReleaseArchives.Release("spring"));
        // Published before the last three of the first app, so a limit counted over both apps
        // together would have dropped it.
        var other = await ReleaseClient.PublishOkAsync(server, OtherRelease("other spring"));
        await ReleaseClient.PublishOkAsync(server, ReleaseArchives.Release("summer"));
        await ReleaseClient.PublishOkAsync(server, ReleaseArchives.Release("autumn"));
        await ReleaseClient.PublishOkAsync(server, ReleaseArchives.Release("winter"));

        var listed = await ReleaseClient.ListAsync(server);

        // Two kept releases of the first app and one of the other make 3.
        Assert.Equal(3, listed.Count);
        // The indexer throws if the other app's release is gone. True means it is also still
        // current, as each app has a current release of its own.
        Assert.True(listed[other]);
        Assert.DoesNotContain(first, listed.Keys);
        Assert.Contains(other, ReleaseFolders(server));
    }

    [Fact]
    public async Task a_removed_release_folder_left_behind_is_deleted_at_the_next_start_and_the_next_publish()
    {
        // The site's path is known only inside the prepareSite callback, so the callback hands the
        // planted folder out through this captured variable.
        var leftAtStart = string.Empty;
        await using var server = await LiveServer.StartAsync(keepReleases: 2, prepareSite: site =>
        {
            leftAtStart = LeaveRemovedFolder(site, "0123456789abcdef");
        });
        Assert.False(Directory.Exists(leftAtStart));

        await ReleaseClient.PublishOkAsync(server, ReleaseArchives.Release("spring"));
        // Planted after the start, so the cleanup at startup cannot have taken it and the next
        // publish has to.
        var leftSince = LeaveRemovedFolder(server.Site, "fedcba9876543210");
        await ReleaseClient.PublishOkAsync(server, ReleaseArchives.Release("summer"));

        Assert.False(Directory.Exists(leftSince));
        // Two publishes under a limit of 2 remove no release, so exactly two entries also means
        // that nothing was left aside.
        Assert.Equal(2, ReleaseFolders(server).Count);
        // Clearing leftovers is ordinary work and must not log a warning or anything graver.
        Assert.DoesNotContain(server.Log.Entries, e => e.Level >= Engine.Logging.LogLevel.Warning);
    }

    /// <summary>
    /// The rows cover zero, a negative number, a word, a fraction and a number with a unit. Each
    /// message must name the option and quote the value as it was typed.
    /// </summary>
    [Theory]
    [InlineData("--keep-releases", "0", "--keep-releases takes a whole number of at least 1, not \"0\".")]
    [InlineData("--keep-releases", "-1", "--keep-releases takes a whole number of at least 1, not \"-1\".")]
    [InlineData("--keep-releases", "three", "--keep-releases takes a whole number of at least 1, not \"three\".")]
    [InlineData("--keep-releases", "2.5", "--keep-releases takes a whole number of at least 1, not \"2.5\".")]
    [InlineData("--max-kept-bytes", "0", "--max-kept-bytes takes a whole number of bytes of at least 1, not \"0\".")]
    [InlineData("--max-kept-bytes", "8GiB", "--max-kept-bytes takes a whole number of bytes of at least 1, not \"8GiB\".")]
    public void a_keep_bound_that_is_no_whole_number_of_at_least_one_stops_the_start_with_the_reason(string option, string count, string reason)
    {
        var site = TestSite.Create();
        try
        {
            var tokenFile = Path.Combine(site, "token");
            // The token file is given as in a normal start, so the keep option is what the server
            // has to object to.
            File.WriteAllText(tokenFile, new string('d', 32));
            // This process is meant to exit without serving, so the start must not wait for it to
            // answer. Its exit code can be read only once it has ended.
            using var refused = ServerNode.Start(NginxServer.FreePort(), waitUntilServing: false,
                "--site", site, "--token-file", tokenFile, option, count);
            refused.WaitForExit();

            // A bad option ends with 2, whereas a database that cannot be used ends the start with
            // 1.
            Assert.Equal(2, refused.ExitCode);
            Assert.Contains(reason, refused.Output);
        }
        finally
        {
            TestSite.Delete(site);
        }
    }

    [Fact]
    public async Task a_server_started_with_keep_releases_keeps_that_many()
    {
        var site = TestSite.Create();
        try
        {
            var tokenFile = Path.Combine(site, "token");
            var adminFile = Path.Combine(site, "admin-token");
            var admin = new string('f', 32);
            File.WriteAllText(tokenFile, new string('d', 32));
            File.WriteAllText(adminFile, admin);
            using var node = ServerNode.StartServing(
                "--site", site, "--token-file", tokenFile, "--admin-token-file", adminFile, "--keep-releases", "1");
            using var client = LiveServer.NewClient();
            // This client is not one of LiveServer's, so the admin token has to be attached by
            // hand. It must equal the content of the admin token file.
            client.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", admin);

            foreach (var marker in new[] { "spring", "summer" })
            {
                var response = await client.PostAsync(node.BaseAddress + "/admin/api/releases", ReleaseArchives.Content(ReleaseArchives.Release(marker)));
                Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
            }

            var listed = JsonNode.Parse(await client.GetStringAsync(node.BaseAddress + "/admin/api/releases"))!["releases"]!.AsArray();

            // With a limit of 1 only the second release remains. Its id is worked out from the
            // same archive rather than taken from the publish answer, and Assert.Single returns
            // the one entry for the comparison.
            Assert.Equal(ReleaseClient.IdOf(ReleaseArchives.Release("summer")), Assert.Single(listed)!["id"]!.GetValue<string>());
            // The removal must also be announced in the process's output, naming the release and
            // its app.
            Assert.Contains($"Release {ReleaseClient.IdOf(ReleaseArchives.Release("spring"))} of {ReleaseArchives.Identifier} is removed", node.Output);
        }
        finally
        {
            TestSite.Delete(site);
        }
    }

    /// <summary>
    /// Differs from ReleaseArchives.Release in the app's identifier and id, which makes the server
    /// count it separately.
    /// </summary>
    private static byte[] OtherRelease(string marker) => ReleaseArchives.Zip(ReleaseArchives.Site(marker, OtherIdentifier, OtherAppId));

    /// <summary>The names in the releases folder: the kept releases' folders and anything else left there.</summary>
    private static List<string> ReleaseFolders(LiveServer server) =>
        Directory.EnumerateFileSystemEntries(Path.Combine(server.Site, "releases")).Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal).ToList();

    /// <summary>A removed release's folder as a deletion that failed part-way leaves it: renamed aside, files still in it.</summary>
    private static string LeaveRemovedFolder(string site, string id)
    {
        // The Guid keeps names apart when the same id is left behind twice. The leading
        // ".removed-" and the id are what these tests give the server to recognise a leftover by.
        var aside = Path.Combine(site, "releases", $".removed-{id}-{Guid.NewGuid():N}");
        // WriteAllText creates no folders, so the bundle's parent must exist first. The file
        // inside means that the cleanup has to delete a folder that is not empty.
        Directory.CreateDirectory(Path.Combine(aside, "storage", "Android"));
        File.WriteAllText(Path.Combine(aside, "storage", ReleaseArchives.BundlePath), "bundle of a removed release");
        return aside;
    }
}
