/*
 * Checks what deleting a project's cache removes and what it leaves. The deletion covers the
 * project's own bundle and its dependencies in all cached versions, even a dependency another
 * project shares, but touches neither downloaded files nor anything already loaded. The tests
 * prepare the cache through real downloads and then compare log entries, cached versions and the
 * need for a new download.
 */
using Engine.Logging;

namespace App.Tests.Projects;

public sealed class ProjectCacheTests : ProjectTestBase
{
    private const string Spring = "springbrochure";
    private const string Summer = "summerbrochure";
    private const string Shared = "brochure-shared";

    [Fact]
    public void deleting_a_project_cache_removes_every_version_of_its_bundles_shared_ones_included_and_keeps_its_files()
    {
        var world = StartApp();
        var spring = world.Project(Spring);
        var summer = world.Project(Summer);
        world.Download(spring, summer);
        // Moving the cached bundle to another hash makes the next download add the manifest's
        // version beside it, which gives the two versions the deletion has to remove.
        ProjectNeedsDownloadTests.MoveToOtherHash(world, Spring);
        world.Download(spring);
        Assert.Equal(2, world.Context.Bundles.GetCachedVersions(Spring).Count);
        var mark = world.Messages.Count;

        world.Manager.deleteProjectCache(spring);

        Assert.Equal(
            ["2", Shared, "True", Spring, "True"],
            world.EntriesSince(mark).Select(e => e.Level == LogLevel.Info ? e.Message : "not info: " + e.Message));
        Assert.Empty(world.Context.Bundles.GetCachedVersions(Spring));
        Assert.Empty(world.Context.Bundles.GetCachedVersions(Shared));
        Assert.NotEmpty(world.Context.Bundles.GetCachedVersions(Summer));
        Assert.True(world.Manager.ProjectNeedsDownload(spring));
        // Summer's own bundle is still cached, but its shared dependency went with Spring's cache,
        // so it has to download again.
        Assert.True(world.Manager.ProjectNeedsDownload(summer));
        Assert.True(File.Exists(world.DataFile("expansion/springbrochure-prices.txt")));
    }

    [Fact]
    public void deleting_a_cache_that_holds_nothing_logs_false_for_each_bundle()
    {
        var world = StartApp();
        var mark = world.Messages.Count;

        world.Manager.deleteProjectCache(world.Project("winterarchive"));

        Assert.Equal(["1", "winterarchive", "False"], world.MessagesSince(mark));
    }

    [Fact]
    public void deleting_the_cache_leaves_the_loaded_bundles_and_the_loaded_project_alone()
    {
        var world = StartApp();
        var spring = world.Project(Spring);
        world.Download(spring);
        var (routine, _) = world.Open(spring, start: false);
        world.RunUntil(() => routine.IsDone, "the project load");

        world.Manager.deleteProjectCache(spring);

        // Deletion works on the stored copies only; the project stays listed and its bundles stay
        // open although a new download is now due.
        Assert.Equal([spring], world.Manager.LoadedProjects);
        Assert.All(world.Manager.LoadedBundles.Values, b => Assert.True(b.IsLoaded));
        Assert.True(world.Manager.ProjectNeedsDownload(spring));
    }
}
