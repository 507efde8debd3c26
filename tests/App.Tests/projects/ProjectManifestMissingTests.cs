/*
 * Checks what the project manager does when the catalogue is known but no bundle manifest is
 * loaded. StartWithoutManifest builds that state from an online run followed by an offline one
 * over the same data directory. Each test then notes the log's length, so it judges only what was
 * logged after the start.
 */
using Engine.Logging;
using Engine.Platform;

namespace App.Tests.Projects;

/// <summary>An offline start that found no manifest file: the catalogue is there, the bundle manifest is not.</summary>
public sealed class ProjectManifestMissingTests : ProjectTestBase
{
    private const string Spring = "springbrochure";

    /// <summary>
    /// The order matters: the online run fills the data directory, the manifest is deleted after
    /// it, and the offline start cannot fetch another. The asserts prove the state before a test
    /// relies on it.
    /// </summary>
    private ProjectWorld StartWithoutManifest()
    {
        var online = StartApp();
        Assert.Equal([true], online.Download(online.Project(Spring)).Completed);
        File.Delete(Path.Combine(Data, "Android.manifest"));

        var world = StartApp(NetworkReachability.NotReachable);
        Assert.Null(world.Api.GetManifest());
        Assert.Contains(ProjectWorld.NetworkRequired, world.Errors);
        return world;
    }

    [Fact]
    public void without_a_manifest_a_project_needs_a_download_and_the_test_logs_nothing()
    {
        var world = StartWithoutManifest();
        var mark = world.Messages.Count;

        Assert.True(world.Manager.ProjectNeedsDownload(world.Project(Spring)));
        Assert.Empty(world.MessagesSince(mark));
    }

    /// <summary>
    /// The keys select a case in the switch below. A key without a case would run nothing and fail
    /// on the missing error line.
    /// </summary>
    public static TheoryData<string, string> Operations => new()
    {
        { "download", "No bundle manifest is loaded, so no project can be downloaded." },
        { "delete", "No bundle manifest is loaded, so the cache of project Spring brochure is not deleted." },
        { "start", "No bundle manifest is loaded, so project Spring brochure cannot be loaded." },
        { "unload", "No bundle manifest is loaded, so the bundles of project Spring brochure are not released." },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void without_a_manifest_an_operation_logs_one_error_and_changes_nothing(string operation, string expected)
    {
        var world = StartWithoutManifest();
        var spring = world.Project(Spring);
        // Read before the operation, so the comparison at the end shows that the bundles
        // downloaded online are still cached, above all after "delete".
        var cached = world.Context.Bundles.GetCachedVersions(Spring);
        var mark = world.Messages.Count;

        switch (operation)
        {
            case "download":
                var completed = new List<bool>();
                world.Manager.DownloadProjects([spring], completed.Add, _ => { });
                // The refusal must arrive within the call itself; the check after ten more frames
                // catches a second completion.
                Assert.Equal([false], completed);
                world.RunFrames(10);
                Assert.Equal([false], completed);
                break;
            case "delete":
                world.Manager.deleteProjectCache(spring);
                break;
            case "start":
                var (routine, done) = world.Open(spring);
                world.RunFrames(10);
                // The routine must end by itself, without reporting the project as started.
                Assert.True(routine.IsDone);
                Assert.Empty(done);
                break;
            case "unload":
                world.Manager.unloadProject(spring);
                break;
        }

        // The offline start's analytics check ends on a worker whenever it does; its error is not the operation's.
        Assert.Equal([expected], world.EntriesSince(mark)
            .Where(e => e.Level == LogLevel.Error && !e.Message.StartsWith("Could not resolve all analytics dependencies", StringComparison.Ordinal))
            .Select(e => e.Message));
        Assert.Equal(cached, world.Context.Bundles.GetCachedVersions(Spring));
        Assert.Empty(world.Navigation);
        Assert.Empty(world.Manager.LoadedBundles);
        Assert.DoesNotContain(world.MessagesSince(mark), m => m.StartsWith("Downloading ", StringComparison.Ordinal));
    }
}
