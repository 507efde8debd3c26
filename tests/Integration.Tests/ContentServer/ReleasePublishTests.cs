/*
 * Checks publishing, switching and rolling back releases over HTTP, mostly on both kinds of store.
 * ReleaseClient publishes archives and makes a DevicePassAsync, which reads the server as a device
 * does and reports the marker, the storage bucket and whether what it read belonged to one
 * release. The tests compare such passes before and after a switch, and during a run of switches.
 * Further tests cover the fallback for trailers addressed from the root, and ids that name no kept
 * release.
 */
using System.Net;
using System.Text.Json.Nodes;
using Integration.Tests.Support;

namespace Integration.Tests.ContentServer;

public class ReleasePublishTests
{
    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task a_published_release_becomes_current_and_its_documents_name_its_own_storage(string store)
    {
        await using var server = await LiveServer.StartAsync(store);
        var archive = ReleaseArchives.Release("spring");

        var (status, body) = await ReleaseClient.PublishAsync(server, archive);
        var appInfo = JsonNode.Parse(await server.Client.GetStringAsync(server.Api($"/apps/{TestSite.Base64(TestSite.BrochureIdentifier)}?app_version=1")))!;
        var pass = await ReleaseClient.DevicePassAsync(server, server.Client);

        // The id follows from the archive itself, so the test can work it out without asking the
        // server.
        var id = ReleaseClient.IdOf(archive);
        Assert.Equal(201, status);
        Assert.Equal(id, body!["id"]!.GetValue<string>());
        // Nothing was published before, so there is no release to name as the previous one.
        Assert.Null(body["previous"]);
        Assert.Equal("spring", appInfo["name"]!.GetValue<string>());
        // The bucket is host, port and path without a scheme. It holds the release's id, so a
        // later switch does not change what an address already handed out points to.
        Assert.Equal($"{new Uri(server.Host.BaseAddress).Authority}/releases/{id}/storage", pass.Bucket);
        Assert.True(pass.IsOneRelease, pass.ToString());
        Assert.Equal("spring", pass.Marker);

        // The other apps of the site's own server.json are still served from it.
        var other = await server.Client.GetAsync(server.Api($"/apps/{TestSite.Base64(TestSite.PlusIdentifier)}?app_version=1"));
        Assert.Equal(HttpStatusCode.OK, other.StatusCode);
    }

    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task a_new_release_keeps_the_previous_one_reachable_and_a_rollback_makes_it_current_again(string store)
    {
        await using var server = await LiveServer.StartAsync(store);
        var spring = await ReleaseClient.PublishOkAsync(server, ReleaseArchives.Release("spring"));
        // Kept as a device's view from before the switch; its bucket is used again below, after
        // summer has become current.
        var onSpring = await ReleaseClient.DevicePassAsync(server, server.Client);

        var (status, body) = await ReleaseClient.PublishAsync(server, ReleaseArchives.Release("summer"));
        var summer = body!["id"]!.GetValue<string>();
        var onSummer = await ReleaseClient.DevicePassAsync(server, server.Client);

        // A device that read spring's catalogue before the switch still gets spring's files.
        var springBundle = await server.Client.GetStringAsync($"http://{onSpring.Bucket}/{ReleaseArchives.BundlePath}");
        var listed = await ReleaseClient.ListAsync(server);

        Assert.Equal(201, status);
        Assert.Equal(spring, body["previous"]!.GetValue<string>());
        Assert.Equal("summer", onSummer.Marker);
        Assert.True(onSummer.IsOneRelease, onSummer.ToString());
        Assert.Equal("bundle of spring", springBundle);
        // A publish switches to the new release but leaves the old one in the list, which is what
        // makes the rollback below possible.
        Assert.Equal(new Dictionary<string, bool> { [spring] = false, [summer] = true }, listed);

        Assert.Equal(200, await ReleaseClient.MakeCurrentAsync(server, spring));
        var rolledBack = await ReleaseClient.DevicePassAsync(server, server.Client);
        Assert.Equal("spring", rolledBack.Marker);
        // The rollback leads back to the very same storage address, not to a new copy of spring.
        Assert.Equal(onSpring.Bucket, rolledBack.Bucket);
        Assert.Equal(new Dictionary<string, bool> { [spring] = true, [summer] = false }, await ReleaseClient.ListAsync(server));

        // Uploading summer's archive again makes the kept copy current; nothing is unpacked twice.
        var (again, againBody) = await ReleaseClient.PublishAsync(server, ReleaseArchives.Release("summer"));
        // 200 marks an archive that was already kept, where a new one gives 201.
        Assert.Equal(200, again);
        Assert.True(againBody!["alreadyKept"]!.GetValue<bool>());
        Assert.Equal("summer", (await ReleaseClient.DevicePassAsync(server, server.Client)).Marker);
        // Still two releases, so the second upload of summer added no row.
        Assert.Equal(2, (await ReleaseClient.ListAsync(server)).Count);
    }

    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task devices_refreshing_while_releases_switch_see_one_release_or_the_other_never_a_mix(string store)
    {
        await using var server = await LiveServer.StartAsync(store);
        var spring = await ReleaseClient.PublishOkAsync(server, ReleaseArchives.Release("spring"));
        var summer = await ReleaseClient.PublishOkAsync(server, ReleaseArchives.Release("summer"));

        var passes = await ReleaseClient.SwitchWhileDevicesRefreshAsync(server, spring, summer);

        // A single pass that mixes the two releases fails the test, and its text shows what that
        // pass had read.
        Assert.All(passes, pass => Assert.True(pass.IsOneRelease, pass.ToString()));
        // Without a pass on either side of a switch the check above would prove little, so both
        // markers have to turn up.
        Assert.Contains(passes, p => p.Marker == "spring");
        Assert.Contains(passes, p => p.Marker == "summer");
    }

    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task a_trailer_addressed_from_the_root_is_found_in_an_older_release_when_the_current_one_lacks_it(string store)
    {
        await using var server = await LiveServer.StartAsync(store);
        await ReleaseClient.PublishOkAsync(server, ReleaseArchives.Release("spring"));
        // Three releases are kept after these publishes: spring with a trailer, summer without
        // one, and autumn with one, which is current.
        await ReleaseClient.PublishOkAsync(server, ReleaseArchives.Zip(ReleaseArchives.Site("summer", withTrailer: false)));
        var onlyInAutumn = ReleaseArchives.Site("autumn");
        await ReleaseClient.PublishOkAsync(server, ReleaseArchives.Zip(onlyInAutumn));

        var current = await server.Client.GetStringAsync(server.Host.BaseAddress + "/" + ReleaseArchives.TrailerPath);
        // Makes summer, which has no trailer, current again. Spring and autumn both have one at
        // this path, and the answer must come from autumn, the later published of the two.
        await ReleaseClient.PublishOkAsync(server, ReleaseArchives.Zip(ReleaseArchives.Site("summer", withTrailer: false)));
        var fallback = await server.Client.GetStringAsync(server.Host.BaseAddress + "/" + ReleaseArchives.TrailerPath);
        // The search through older releases has to end in 404 when none of them has the file.
        var missing = await server.Client.GetAsync(server.Host.BaseAddress + "/streamingvideos/nothing.mp4");

        Assert.Equal("trailer of autumn", current);
        Assert.Equal("trailer of autumn", fallback);
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }

    /// <summary>
    /// An id that was not published, a plain word, and the first id again in upper case. The three
    /// must be refused alike, both as a switch target and in a storage address.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef")]
    [InlineData("nothing")]
    [InlineData("0123456789ABCDEF")]
    public async Task only_a_kept_release_can_be_made_current_and_storage_of_an_unknown_one_is_not_found(string id)
    {
        await using var server = await LiveServer.StartAsync();
        var spring = await ReleaseClient.PublishOkAsync(server, ReleaseArchives.Release("spring"));

        var status = await ReleaseClient.MakeCurrentAsync(server, id);
        var storage = await server.Client.GetAsync($"{server.Host.BaseAddress}/releases/{id}/storage/{ReleaseArchives.BundlePath}");

        Assert.Equal(404, status);
        Assert.Equal(HttpStatusCode.NotFound, storage.StatusCode);
        // The refused switch must leave spring current and add nothing to the list.
        Assert.Equal(new Dictionary<string, bool> { [spring] = true }, await ReleaseClient.ListAsync(server));
    }
}
