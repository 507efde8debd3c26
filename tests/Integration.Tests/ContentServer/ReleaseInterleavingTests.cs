/*
 * Forces an exact order between two changes to the releases, or between a read and a removal, by
 * means of holds in the node's fault hooks. A test arms a hold, starts the request without
 * awaiting it, waits until the hold is reached, lets the other change finish, and then releases
 * the hold. The held request's answer is checked together with the shared releases folder and with
 * what the nodes serve afterwards. Each test runs for every topology, with First and Second as the
 * two sides.
 */
using ContentServer.Releases;
using Integration.Tests.Support;

namespace Integration.Tests.ContentServer;

/// <summary>
/// A publish or rollback held at the point where another node's change may come between, while that
/// change removes the very release it is about to point at; on one node and across two nodes on one
/// PostgreSQL database. Whatever the order, the answer comes only with the folder in place.
/// </summary>
public class ReleaseInterleavingTests
{
    /// <summary>
    /// Limits each wait on a hold or a held request, so a step that is never reached fails the test
    /// instead of hanging it.
    /// </summary>
    private static readonly TimeSpan s_Bound = TimeSpan.FromSeconds(30);

    [Theory]
    [MemberData(nameof(ReleaseNodes.Topologies), MemberType = typeof(ReleaseNodes))]
    public async Task a_kept_archive_published_again_while_another_publish_removes_it_becomes_current_with_its_folder_in_place(string topology)
    {
        await using var nodes = await ReleaseNodes.StartAsync(topology, keepReleases: 2);
        var springArchive = ReleaseArchives.Release("spring");
        var spring = await nodes.PublishOkAsync(nodes.First, springArchive);
        await nodes.PublishOkAsync(nodes.First, ReleaseArchives.Release("summer"));

        // The second upload of spring finds it kept and is held before it records and points at it.
        var hold = nodes.First.Faults.Releases.HoldNext(ReleaseStep.PublishChecked);
        // Not awaited, since the request cannot finish before the hold is released further down.
        var again = nodes.PublishAsync(nodes.First, springArchive);
        await hold.Reached.WaitAsync(s_Bound);
        var (autumnStatus, autumn) = await nodes.PublishAsync(nodes.Second, ReleaseArchives.Release("autumn"));
        Assert.Equal(201, autumnStatus);
        // With two releases kept, autumn is the third after spring and summer, so the oldest,
        // spring, is removed while its second upload is held.
        Assert.Equal([spring], autumn!["removed"]!.AsArray().Select(r => r!.GetValue<string>()));
        Assert.False(Directory.Exists(Path.Combine(nodes.Releases, spring)));

        hold.Release();
        var (status, body) = await again.WaitAsync(s_Bound);

        // Either status is accepted; what counts is that the same id comes back with its bundle on
        // disk and marked current.
        Assert.True(status is 200 or 201, $"{status}: {body?.ToJsonString()}");
        Assert.Equal(spring, body!["id"]!.GetValue<string>());
        Assert.True(File.Exists(Path.Combine(nodes.Releases, spring, "storage", ReleaseArchives.BundlePath)));
        // The list maps each release id to whether it is current, so this fails both when spring
        // is missing and when it is kept without being current.
        Assert.True((await nodes.ListAsync(nodes.Second))[spring]);
        foreach (var node in new[] { nodes.First, nodes.Second })
        {
            var pass = await nodes.SeenAsync(node, "spring");
            Assert.True(pass.IsOneRelease && pass.Marker == "spring", pass.ToString());
        }
    }

    [Theory]
    [MemberData(nameof(ReleaseNodes.Topologies), MemberType = typeof(ReleaseNodes))]
    public async Task a_rollback_to_a_release_another_publish_removes_meanwhile_is_a_clean_not_found_and_changes_nothing(string topology)
    {
        await using var nodes = await ReleaseNodes.StartAsync(topology, keepReleases: 2);
        var spring = await nodes.PublishOkAsync(nodes.First, ReleaseArchives.Release("spring"));
        await nodes.PublishOkAsync(nodes.First, ReleaseArchives.Release("summer"));

        var hold = nodes.First.Faults.Releases.HoldNext(ReleaseStep.RollbackFound);
        // Armed first and started second: the rollback has found spring when it stops, and spring
        // is removed only after that.
        var rollback = nodes.RollbackAsync(nodes.First, spring);
        await hold.Reached.WaitAsync(s_Bound);
        var autumn = await nodes.PublishOkAsync(nodes.Second, ReleaseArchives.Release("autumn"));
        hold.Release();
        var (status, body) = await rollback.WaitAsync(s_Bound);

        // The rollback must notice on resuming that its earlier find no longer holds. An answer of
        // 200 here would mean pointing at a deleted folder.
        Assert.Equal(404, status);
        Assert.Contains("No kept release has that id", body!["error"]!.GetValue<string>());
        // Asked again through Second with no hold, the answer must be the same, and autumn must
        // still be current.
        Assert.Equal(404, (await nodes.RollbackAsync(nodes.Second, spring)).Status);
        Assert.True((await nodes.ListAsync(nodes.First))[autumn]);
        foreach (var node in new[] { nodes.First, nodes.Second })
        {
            var pass = await nodes.SeenAsync(node, "autumn");
            Assert.True(pass.IsOneRelease && pass.Marker == "autumn", pass.ToString());
        }
    }

    [Theory]
    [MemberData(nameof(ReleaseNodes.Topologies), MemberType = typeof(ReleaseNodes))]
    public async Task a_rollback_to_a_release_whose_folder_is_gone_is_not_found_on_every_node(string topology)
    {
        await using var nodes = await ReleaseNodes.StartAsync(topology, keepReleases: 5);
        var spring = await nodes.PublishOkAsync(nodes.First, ReleaseArchives.Release("spring"));
        await nodes.PublishOkAsync(nodes.First, ReleaseArchives.Release("summer"));

        // Both nodes have read spring's app before its folder goes (a crash mid-removal, a hand).
        Assert.Equal(200, (await nodes.RollbackAsync(nodes.Second, spring)).Status);
        // Makes summer current again, so the folder deleted next belongs to a release that is not
        // being served. Five releases may be kept, so no publish here removes spring itself.
        await nodes.PublishOkAsync(nodes.Second, ReleaseArchives.Release("summer"));
        Directory.Delete(Path.Combine(nodes.Releases, spring), recursive: true);

        Assert.Equal(404, (await nodes.RollbackAsync(nodes.First, spring)).Status);
        Assert.Equal(404, (await nodes.RollbackAsync(nodes.Second, spring)).Status);
        // The two failed rollbacks must not have moved the pointer, so a device still gets summer
        // whole.
        var pass = await nodes.DevicePassAsync(nodes.First);
        Assert.True(pass.IsOneRelease && pass.Marker == "summer", pass.ToString());
    }

    [Theory]
    [MemberData(nameof(ReleaseNodes.Topologies), MemberType = typeof(ReleaseNodes))]
    public async Task a_storage_file_being_read_when_its_release_is_removed_is_read_whole_and_is_then_not_found(string topology)
    {
        await using var nodes = await ReleaseNodes.StartAsync(topology, keepReleases: 1);
        // With only one release kept, the publish of summer below removes spring at once, while
        // the read is still open.
        var spring = await nodes.PublishOkAsync(nodes.First, ReleaseArchives.Release("spring"));
        var path = $"/releases/{spring}/storage/{ReleaseArchives.BundlePath}";
        var gate = nodes.Second.Faults.HoldBodyAfter(path, 4);

        // The read goes through Second and the removing publish through First, so with two nodes
        // the removal comes from a node that is not serving the file.
        var reading = nodes.Client.GetStringAsync(nodes.Second.BaseAddress + path);
        await gate.Reached.WaitAsync(s_Bound);
        await nodes.PublishOkAsync(nodes.First, ReleaseArchives.Release("summer"));
        // Checked before the gate opens, which proves that the rest of the body is delivered after
        // the folder has gone.
        Assert.False(Directory.Exists(Path.Combine(nodes.Releases, spring)));
        gate.Release();

        Assert.Equal("bundle of spring", await reading.WaitAsync(s_Bound));
        // Clears the hold before the same path is requested again, so that the second request runs
        // without it.
        nodes.Second.Faults.Clear();
        using var after = await nodes.Client.GetAsync(nodes.Second.BaseAddress + path);
        Assert.Equal(System.Net.HttpStatusCode.NotFound, after.StatusCode);
    }
}
