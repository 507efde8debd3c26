/*
 * Checks how project downloads are planned, fetched and reported. A call plans the bundles missing
 * at the manifest's hash, dependencies first, adds the expansion files, and runs everything as one
 * batch that ends in a single completed callback with success or failure. DownloadRecord collects
 * the callbacks, and a mark taken from the message count limits the log checks to what came after
 * it. Faults set on the local server produce the failures, and only one batch may run at a time.
 */
using Engine.Logging;

namespace App.Tests.Projects;

public sealed class ProjectDownloadTests : ProjectTestBase
{
    private const string Spring = "springbrochure";
    private const string Summer = "summerbrochure";
    private const string Shared = "brochure-shared";
    private const string SpringPrices = "expansion/springbrochure-prices.txt";

    /// <summary>
    /// Takes the address out of each "Not cached" message by cutting the prefix and everything from
    /// the last space on. The log order is kept, so callers can check the order of the bundles as
    /// well as their number.
    /// </summary>
    private static string[] NotCached(ProjectWorld world, int mark) =>
        world.MessagesSince(mark).Where(m => m.StartsWith("Not cached ", StringComparison.Ordinal))
            .Select(m => m["Not cached ".Length..m.LastIndexOf(' ')]).ToArray();

    private static string[] Finished(ProjectWorld world, int mark) =>
        world.MessagesSince(mark).Where(m => m.StartsWith("Download finished: ", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void a_project_download_fetches_its_bundles_dependencies_first_and_its_files_in_one_batch_with_one_rising_percentage()
    {
        var world = StartApp();
        var spring = world.Project(Spring);
        var mark = world.Messages.Count;

        var record = world.Download(spring);

        Assert.Equal([true], record.Completed);
        Assert.NotEmpty(record.Progress);
        Assert.DoesNotContain(0, record.Progress);
        // Each value is paired with its successor and must be smaller: 10, 40, 70 passes, while
        // 10, 40, 40 fails on the second pair. A percentage that started over for each file would
        // fail here too.
        Assert.True(record.Progress.Zip(record.Progress.Skip(1)).All(p => p.Second > p.First), string.Join(", ", record.Progress));
        var entries = world.EntriesSince(mark);
        Assert.Equal(new LogEntry(LogLevel.Info, "Downloading Spring brochure"), entries[0]);
        // The count includes the project's own bundle: one shared dependency plus the Spring
        // bundle makes 2.
        Assert.Equal(new LogEntry(LogLevel.Warning, "2 is the dependencycount"), entries[1]);
        Assert.Equal([world.BundleAddress(Shared), world.BundleAddress(Spring)], NotCached(world, mark));

        var manifest = world.Api.GetManifest()!;
        // Comparing the whole list shows that the bundle is stored at the manifest's hash and at
        // no other.
        Assert.Equal([manifest.GetAssetBundleHash(Shared)], world.Context.Bundles.GetCachedVersions(Shared));
        Assert.Equal([manifest.GetAssetBundleHash(Spring)], world.Context.Bundles.GetCachedVersions(Spring));
        Assert.Equal(File.ReadAllBytes(Path.Combine(Server.Site, "storage", "expansion", "springbrochure-prices.txt")), File.ReadAllBytes(world.DataFile(SpringPrices)));
        Assert.False(world.Manager.ProjectNeedsDownload(spring));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void a_downloaded_project_plans_nothing_and_its_download_still_succeeds()
    {
        var world = StartApp();
        var spring = world.Project(Spring);
        world.Download(spring);
        var mark = world.Messages.Count;

        var record = world.Download(spring);

        Assert.Equal([true], record.Completed);
        // With both bundles cached the plan is empty, yet the call must still complete with true,
        // or a caller waiting for the result would hang.
        Assert.Contains("0 is the dependencycount", world.MessagesSince(mark));
        Assert.Empty(NotCached(world, mark));
        Assert.Contains(world.MessagesSince(mark), m => m.EndsWith("springbrochure-prices.txt exists on storage device.", StringComparison.Ordinal));
    }

    [Fact]
    public void two_projects_in_one_call_that_share_a_missing_dependency_fetch_it_once()
    {
        var world = StartApp();
        var mark = world.Messages.Count;

        var record = world.Download(world.Project(Spring), world.Project(Summer));

        Assert.Equal([true], record.Completed);
        // Each project counts its own needs, so both report 2 although only three different
        // bundles are fetched; the shared one is dropped from the fetch list, not from the second
        // count.
        Assert.Equal(["2 is the dependencycount", "2 is the dependencycount"], world.EntriesSince(mark).Where(e => e.Level == LogLevel.Warning).Select(e => e.Message));
        Assert.Equal([world.BundleAddress(Shared), world.BundleAddress(Spring), world.BundleAddress(Summer)], NotCached(world, mark));
        Assert.False(world.Manager.ProjectNeedsDownload(world.Project(Summer)));
    }

    [Fact]
    public void a_bundle_cached_at_another_hash_is_the_only_one_planned_and_comes_at_the_manifest_hash()
    {
        var world = StartApp();
        var spring = world.Project(Spring);
        world.Download(spring);
        // Only Spring's bundle is moved, so the shared dependency still matches the manifest and
        // the plan shrinks from 2 to 1.
        ProjectNeedsDownloadTests.MoveToOtherHash(world, Spring);
        var mark = world.Messages.Count;

        var record = world.Download(spring);

        Assert.Equal([true], record.Completed);
        Assert.Contains("1 is the dependencycount", world.MessagesSince(mark));
        Assert.Equal([world.BundleAddress(Spring)], NotCached(world, mark));
        // Contains is used because the version at the other hash may remain in the cache next to
        // the new one.
        Assert.Contains(world.Api.GetManifest()!.GetAssetBundleHash(Spring), world.Context.Bundles.GetCachedVersions(Spring));
        Assert.False(world.Manager.ProjectNeedsDownload(spring));
    }

    [Fact]
    public void a_missing_expansion_file_fails_the_batch_and_a_later_download_fetches_only_what_is_missing()
    {
        var world = StartApp();
        var spring = world.Project(Spring);
        // Only the expansion file fails; the bundles are still served, which lets the test tell a
        // failed batch from an empty cache.
        Server.Host.Faults.RespondWithStatus("/storage/" + SpringPrices, 404);

        Assert.Equal([false], world.Download(spring).Completed);
        Assert.False(File.Exists(world.DataFile(SpringPrices)));
        // Bundles fetched before or beside the failure stay cached, and the later download relies
        // on that to plan 0 bundles.
        Assert.NotEmpty(world.Context.Bundles.GetCachedVersions(Spring));
        Assert.True(world.Manager.ProjectNeedsDownload(spring));

        Server.Host.Faults.Clear();
        var mark = world.Messages.Count;
        Assert.Equal([true], world.Download(spring).Completed);
        Assert.Contains("0 is the dependencycount", world.MessagesSince(mark));
        Assert.True(File.Exists(world.DataFile(SpringPrices)));
        Assert.False(world.Manager.ProjectNeedsDownload(spring));
    }

    [Fact]
    public void an_expansion_file_path_leaving_the_data_directory_is_refused_and_a_path_listed_twice_is_fetched_once()
    {
        var world = StartApp();
        // The copy shares Spring's scene and so adds no bundle of its own. The prices file is
        // wanted three times in this call, once by Spring and twice by the copy, and must be
        // fetched once.
        var copy = new Project
        {
            name = "Copy",
            scene_name = Spring,
            expansionfiles = [new Expansionfile { url = "../escape.txt" }, new Expansionfile { url = SpringPrices }, new Expansionfile { url = SpringPrices }],
        };
        var mark = world.Messages.Count;

        var record = world.Download(world.Project(Spring), copy);

        // A refused path is logged as an error and skipped; it does not turn the batch into a
        // failure.
        Assert.Equal([true], record.Completed);
        Assert.Equal(["The expansion file \"../escape.txt\" of project Copy is not fetched: the path has a \"..\" segment."], world.Errors);
        Assert.Single(Finished(world, mark), m => m.EndsWith("/" + SpringPrices, StringComparison.Ordinal));
        // One ".." from the data directory leads to its parent, so that is where the file would
        // have landed.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(Data)!, "escape.txt")));
    }

    [Fact]
    public void a_project_without_a_scene_name_plans_no_bundle()
    {
        var world = StartApp();
        var mark = world.Messages.Count;

        // Without a scene name there is no bundle to look up, and the download completes with
        // success instead of failing on the missing name.
        var record = world.Download(new Project { name = "Sceneless" });

        Assert.Equal([true], record.Completed);
        Assert.Equal(["Downloading Sceneless", "0 is the dependencycount"], world.MessagesSince(mark).Take(2));
        Assert.Empty(NotCached(world, mark));
    }

    [Fact]
    public void a_download_asked_while_another_runs_is_refused_and_the_first_one_goes_on()
    {
        var world = StartApp();
        var first = new DownloadRecord();
        var second = new DownloadRecord();

        world.Manager.DownloadProjects([world.Project(Spring)], first.Completed.Add, first.Progress.Add);
        // No frame runs between the two calls, so the first batch is still under way. The refusal
        // reaches the second caller at once, through its own callback, and leaves the first
        // caller's record alone.
        world.Manager.DownloadProjects([world.Project(Summer)], second.Completed.Add, second.Progress.Add);

        Assert.Equal([false], second.Completed);
        Assert.Contains("Can't yield two joblists at once", world.Errors);
        world.RunUntil(() => first.Completed.Count > 0, "the first download");
        Assert.Equal([true], first.Completed);
        // The refused request is dropped and not queued: Summer is still missing after the first
        // batch has finished.
        Assert.True(world.Manager.ProjectNeedsDownload(world.Project(Summer)));
    }

    [Fact]
    public void an_abort_fails_the_running_download_once()
    {
        var world = StartApp();
        var record = new DownloadRecord();
        world.Manager.DownloadProjects([world.Project(Spring)], record.Completed.Add, record.Progress.Add);

        world.Manager.abort();
        world.RunUntil(() => record.Completed.Count > 0, "the aborted download");
        // The extra frames give a late second callback time to show up; the record must hold a
        // single false.
        world.RunFrames(10);

        Assert.Equal([false], record.Completed);
        Assert.Contains("Calling abort on job", world.Messages);
    }

    [Fact]
    public void an_abort_without_a_running_download_does_nothing()
    {
        var world = StartApp();
        var mark = world.Messages.Count;

        world.Manager.abort();

        Assert.Empty(world.MessagesSince(mark));
    }
}
