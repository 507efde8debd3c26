/*
 * Checks how projects are loaded from cached bundles, started and unloaded. Opening a project runs
 * a routine on the panel that loads dependencies before the project's bundle, calls done and, when
 * asked to start, pushes the scene name. The manager counts how many projects use each bundle and
 * closes one when its count falls to zero, so most checks compare the counts, the open bundles and
 * the content sources. Bundles must be downloaded before a project is opened, and frames must run
 * for a load to finish.
 */
using Engine.Bundles;
using Engine.Logging;
using Engine.Scenes;

namespace App.Tests.Projects;

public sealed class ProjectLoadingTests : ProjectTestBase
{
    private const string Spring = "springbrochure";
    private const string Summer = "summerbrochure";
    private const string Winter = "winterarchive";
    private const string Shared = "brochure-shared";

    /// <summary>
    /// Copies the counts into a dictionary of its own, so a comparison does not depend on the order
    /// of the entries.
    /// </summary>
    private static Dictionary<string, int> Counts(ProjectWorld world) => world.Manager.BundleReferenceCounts.ToDictionary(c => c.Key, c => c.Value);

    /// <summary>
    /// Tells whether the engine can still find content in a bundle. This is checked apart from the
    /// manager's own lists, since a bundle could leave those and still serve content.
    /// </summary>
    private static bool IsContentSource(ProjectWorld world, string bundle) =>
        world.Context.Content.All.OfType<ContentBundle>().Any(b => b.Name == bundle && b.IsLoaded);

    /// <summary>
    /// Fails at once if the download does, so that a later loading error is not blamed on the load.
    /// It returns the world it was given to allow setup in one line.
    /// </summary>
    private static ProjectWorld Downloaded(ProjectWorld world, params string[] scenes)
    {
        Assert.Equal([true], world.Download(scenes.Select(world.Project).ToArray()).Completed);
        return world;
    }

    private static void Finish(ProjectWorld world, params Engine.Routines.Routine[] routines) =>
        world.RunUntil(() => routines.All(r => r.IsDone), "the project routines");

    [Fact]
    public void a_start_loads_the_dependencies_first_counts_each_bundle_once_then_calls_done_and_pushes_the_scene()
    {
        var world = Downloaded(StartApp(), Spring);
        var spring = world.Project(Spring);
        // Starts at -1 to tell a done callback that never ran from one that ran before any push,
        // which gives 0.
        var pushesAtDone = -1;
        var mark = world.Messages.Count;

        var routine = world.Panel.StartRoutine(world.Manager.StartProject(spring, _ => pushesAtDone = world.Navigation.Count, true));
        // Loading takes frames, so the routine must not be finished right after it is started.
        Assert.False(routine.IsDone);
        Finish(world, routine);

        Assert.Equal(new LogEntry(LogLevel.Info, "Going to load springbrochure"), world.EntriesSince(mark)[0]);
        Assert.Equal([Shared, Spring], world.BundleLoadsSince(mark));
        Assert.Equal(new Dictionary<string, int> { [Shared] = 1, [Spring] = 1 }, Counts(world));
        Assert.Equal([spring], world.Manager.LoadedProjects);
        // Done has to run before the push, so a caller can prepare for the scene before navigation
        // moves to it.
        Assert.Equal(0, pushesAtDone);
        Assert.Equal([Spring], world.Navigation);
        Assert.Same(spring, world.Manager.lastStartedProject);
        Assert.Empty(world.Errors);

        // The pushed name is a scene the loaded bundle holds.
        var load = world.Context.Scenes.LoadSceneAsync(Spring, LoadSceneMode.Additive);
        world.RunUntil(() => load.IsDone, "the project scene");
        Assert.NotNull(world.Context.Scenes.GetSceneByName(Spring)?.GetRootGameObjects().SingleOrDefault(r => r.Name == "PageCanvas"));
    }

    [Fact]
    public void a_project_sharing_a_loaded_bundle_counts_it_again_and_an_unload_releases_only_what_nobody_else_uses()
    {
        var world = Downloaded(StartApp(), Spring, Summer);
        var spring = world.Project(Spring);
        var summer = world.Project(Summer);
        Finish(world, world.Open(spring).Routine);
        var mark = world.Messages.Count;

        Finish(world, world.Open(summer).Routine);

        // The shared bundle is already open from Spring, so Summer loads only its own; the shared
        // count still rises from 1 to 2.
        Assert.Equal([Summer], world.BundleLoadsSince(mark));
        Assert.Equal(new Dictionary<string, int> { [Shared] = 2, [Spring] = 1, [Summer] = 1 }, Counts(world));
        // Taken before the unload, because the test needs the bundle object afterwards to see that
        // it was closed.
        var springBundle = world.Manager.LoadedBundles[Spring];

        mark = world.Messages.Count;
        world.Manager.unloadProject(spring);

        Assert.Equal(["Unloading springbrochure"], world.EntriesSince(mark).Where(e => e.Level == LogLevel.Warning).Select(e => e.Message));
        // Spring gives back one count on each of its bundles: the shared one drops from 2 to 1 and
        // stays open, its own drops from 1 to 0 and its entry disappears.
        Assert.Equal(new Dictionary<string, int> { [Shared] = 1, [Summer] = 1 }, Counts(world));
        Assert.False(springBundle.IsLoaded);
        Assert.False(IsContentSource(world, Spring));
        Assert.True(IsContentSource(world, Shared));
        Assert.Equal([summer], world.Manager.LoadedProjects);

        mark = world.Messages.Count;
        // Winter was never opened, so unloading it may only warn; lowering counts here would take
        // bundles from Summer.
        world.Manager.unloadProject(world.Project(Winter));
        Assert.Equal(new Dictionary<string, int> { [Shared] = 1, [Summer] = 1 }, Counts(world));
        Assert.Equal(
            [new LogEntry(LogLevel.Warning, $"Can't unload project {world.Project(Winter).name}: it is not loaded.")],
            world.EntriesSince(mark));
    }

    [Fact]
    public void a_second_unload_of_a_project_is_refused_and_leaves_the_shared_bundle_of_the_project_still_loaded()
    {
        var world = Downloaded(StartApp(), Spring, Summer);
        var spring = world.Project(Spring);
        var summer = world.Project(Summer);
        Finish(world, world.Open(spring).Routine, world.Open(summer, start: false).Routine);
        world.Manager.unloadProject(spring);
        var shared = world.Manager.LoadedBundles[Shared];
        var mark = world.Messages.Count;

        // The shared count is now 1 and belongs to Summer. If this call lowered it again, it would
        // reach 0 and close the bundle under a project still in use.
        world.Manager.unloadProject(spring);

        Assert.Equal([new LogEntry(LogLevel.Warning, $"Can't unload project {spring.name}: it is not loaded.")], world.EntriesSince(mark));
        Assert.Equal(new Dictionary<string, int> { [Shared] = 1, [Summer] = 1 }, Counts(world));
        Assert.True(shared.IsLoaded);
        Assert.True(IsContentSource(world, Shared));
        Assert.Equal([summer], world.Manager.LoadedProjects);

        // The project that still counts on the shared bundle gives it back as the last one.
        mark = world.Messages.Count;
        world.Manager.unloadProject(summer);
        Assert.Equal(["Unloading " + Shared, "Unloading " + Summer], world.EntriesSince(mark).Where(e => e.Level == LogLevel.Warning).Select(e => e.Message));
        Assert.Empty(world.Manager.LoadedBundles);
    }

    [Fact]
    public void a_project_opened_then_deleted_downloads_again_with_success_and_keeps_its_loaded_bundles()
    {
        var world = Downloaded(StartApp(), Spring);
        var spring = world.Project(Spring);
        Finish(world, world.Open(spring).Routine);
        // A copy of the entries, so the comparison after the download shows that the very same
        // bundle objects are still registered.
        var loaded = world.Manager.LoadedBundles.ToDictionary(b => b.Key, b => b.Value);
        world.Manager.deleteProjectCache(spring);
        Assert.True(world.Manager.ProjectNeedsDownload(spring));
        var mark = world.Messages.Count;

        var again = world.Download(spring);

        Assert.Equal([true], again.Completed);
        Assert.NotEmpty(again.Progress);
        Assert.False(world.Manager.ProjectNeedsDownload(spring));
        // Both bundles are stored again but not opened a second time. The address is cut from
        // between "Bundle " and the fixed text, and the results are sorted so that the order of
        // arrival does not matter.
        Assert.Equal(
            [world.BundleAddress(Shared), world.BundleAddress(Spring)],
            world.MessagesSince(mark).Where(m => m.EndsWith(" is in the bundle cache; it is not opened, since a bundle of that name is loaded.", StringComparison.Ordinal))
                .Select(m => m["Bundle ".Length..m.IndexOf(" is in the bundle cache", StringComparison.Ordinal)]).Order());
        Assert.Empty(world.BundleLoadsSince(mark));
        Assert.Equal(loaded, world.Manager.LoadedBundles);
        Assert.All(loaded.Values, b => Assert.True(b.IsLoaded));
        // Downloading again must not count as another use, or a single unload would no longer
        // bring the counts to zero.
        Assert.Equal(new Dictionary<string, int> { [Shared] = 1, [Spring] = 1 }, Counts(world));
        Assert.Empty(world.Errors);
        Assert.Equal(["2 is the dependencycount"], world.EntriesSince(mark).Where(e => e.Level == LogLevel.Warning).Select(e => e.Message));

        // What the second download stored opens on the next run.
        var next = StartApp();
        Finish(next, next.Open(next.Project(Spring)).Routine);
        Assert.Equal([Shared, Spring], next.Manager.LoadedBundles.Keys.Order());
        Assert.Empty(next.Errors);
    }

    [Fact]
    public void a_loaded_project_started_again_finishes_at_once_changes_no_count_and_pushes_again()
    {
        var world = Downloaded(StartApp(), Spring);
        var spring = world.Project(Spring);
        Finish(world, world.Open(spring).Routine);
        var mark = world.Messages.Count;

        var (again, done) = world.Open(spring);

        // With nothing to load the routine ends within the call, before any frame runs, and done
        // has already been called.
        Assert.True(again.IsDone);
        Assert.Equal([spring], done);
        Assert.DoesNotContain(world.MessagesSince(mark), m => m.StartsWith("Going to load ", StringComparison.Ordinal));
        Assert.Equal(new Dictionary<string, int> { [Shared] = 1, [Spring] = 1 }, Counts(world));
        Assert.Equal([Spring, Spring], world.Navigation);
    }

    [Fact]
    public void a_start_without_a_push_loads_and_calls_done_and_leaves_the_last_started_project()
    {
        var world = Downloaded(StartApp(), Spring, Winter);
        var winter = world.Project(Winter);
        // Winter is started first so that lastStartedProject has a value which the start without a
        // push could wrongly replace.
        Finish(world, world.Open(winter).Routine);

        var (routine, done) = world.Open(world.Project(Spring), start: false);
        Finish(world, routine);

        Assert.Equal([world.Project(Spring)], done);
        Assert.Equal([Winter], world.Navigation);
        Assert.Same(winter, world.Manager.lastStartedProject);
        // Leaving out the push does not leave out the counting: the project holds its bundle like
        // any started one.
        Assert.Equal(1, world.Manager.BundleReferenceCounts[Spring]);
    }

    [Fact]
    public void a_started_project_points_the_tracker_at_its_dataset_and_one_without_a_dataset_clears_it()
    {
        var world = Downloaded(StartApp(), Spring, Winter);
        var spring = world.Project(Spring);
        spring.database = "datasets/spring-pages.zip";
        Finish(world, world.Open(spring).Routine);
        Assert.Equal(spring.getDatasetLocation(world.Context.Device.PersistentDataPath), world.Context.Tracking.DatasetLocation);

        var winter = world.Project(Winter);
        // Spring's dataset is still set at this point, so the null below shows that it is cleared
        // and not merely never set.
        winter.database = string.Empty;
        Finish(world, world.Open(winter).Routine);
        Assert.Null(world.Context.Tracking.DatasetLocation);
    }

    [Theory]
    [InlineData("../elsewhere/pages.zip", "the path has a \"..\" segment")]
    [InlineData("/etc/pages.zip", "the path is absolute")]
    public void a_dataset_path_that_leads_out_of_the_data_directory_is_not_handed_to_the_tracker(string database, string reason)
    {
        var world = Downloaded(StartApp(), Spring);
        var spring = world.Project(Spring);
        spring.database = database;

        Finish(world, world.Open(spring).Routine);

        Assert.Null(world.Context.Tracking.DatasetLocation);
        Assert.Contains($"The tracking dataset of project {spring.name} is not loaded: \"{database}\" is refused, {reason}.", world.Errors);
        // A refused dataset costs the project its tracking data only; the start goes on and the
        // scene is pushed.
        Assert.Equal([Spring], world.Navigation);
    }

    /// <summary>
    /// The first value picks the way the test breaks the bundle, the second is a part of the reason
    /// expected in the error.
    /// </summary>
    public static TheoryData<string, string> BrokenBundles => new()
    {
        { "fetch failed on the server", "is not in the bundle cache; download the project first." },
        { "damaged in the cache", "cannot be loaded: it is not a zip archive" },
        { "another bundle in its place", "the cached file holds bundle \"winterarchive\"." },
    };

    [Theory]
    [MemberData(nameof(BrokenBundles))]
    public void a_bundle_that_cannot_be_loaded_ends_the_start_with_an_error_naming_it_and_gives_back_the_bundles_taken(string breakage, string reason)
    {
        var world = StartApp();
        var spring = world.Project(Spring);
        if (breakage == "fetch failed on the server")
        {
            // Only Spring's own bundle fails. The shared dependency still reaches the cache and
            // gets loaded, which leaves something to give back when Spring's bundle turns out to
            // be missing.
            Server.Host.Faults.RespondWithStatus(ProjectWorld.BundlePath(Spring), 500);
            Assert.Equal([false], world.Download(spring).Completed);
            Server.Host.Faults.Clear();
        }
        else
        {
            Downloaded(world, Spring, Winter);
            var manifest = world.Api.GetManifest()!;
            var cached = world.Context.Bundles.GetCachedPath(Spring, manifest.GetAssetBundleHash(Spring))!;
            if (breakage == "damaged in the cache")
            {
                File.WriteAllText(cached, "not a bundle");
            }
            else
            {
                // The file is a valid bundle and lies at the path for Spring's hash, so only the
                // name stored inside it can give the swap away.
                File.Copy(world.Context.Bundles.GetCachedPath(Winter, manifest.GetAssetBundleHash(Winter))!, cached, overwrite: true);
            }
        }

        var mark = world.Messages.Count;
        var (routine, done) = world.Open(spring);
        Finish(world, routine);

        var error = Assert.Single(world.EntriesSince(mark), e => e.Level == LogLevel.Error).Message;
        Assert.StartsWith("Bundle springbrochure of project Spring brochure could not be loaded: ", error);
        // The second condition makes sure that a reason ending in a full stop does not get another
        // one from the message around it.
        Assert.True(error.Contains(reason, StringComparison.Ordinal) && !error.EndsWith("..", StringComparison.Ordinal), error);
        Assert.Empty(done);
        Assert.Empty(world.Navigation);
        Assert.Null(world.Manager.lastStartedProject);
        Assert.Empty(world.Manager.LoadedProjects);
        Assert.Empty(world.Manager.LoadedBundles);
        Assert.Empty(world.Manager.BundleReferenceCounts);
        // The dependency was opened before the failure, so it has to be released again; otherwise
        // it would stay open with no project to unload it.
        Assert.Contains("Unloading brochure-shared", world.Warnings);
        Assert.False(IsContentSource(world, Shared));
        // Matters for the swapped file: a bundle opened under the wrong name must not go on
        // serving its content.
        Assert.False(IsContentSource(world, Winter));

        // Nothing is left half loaded: once the bundles are there again the project opens.
        world.Manager.deleteProjectCache(spring);
        Downloaded(world, Spring);
        mark = world.Messages.Count;
        Finish(world, world.Open(spring).Routine);
        Assert.Equal([Spring], world.Navigation);
        Assert.DoesNotContain(world.EntriesSince(mark), e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void two_projects_sharing_a_bundle_started_back_to_back_load_it_once()
    {
        var world = Downloaded(StartApp(), Spring, Summer);
        var mark = world.Messages.Count;

        var spring = world.Open(world.Project(Spring));
        // No frames are run between the two opens, so the second project asks for the shared
        // bundle while the first may still be loading it.
        var summer = world.Open(world.Project(Summer));
        Finish(world, spring.Routine, summer.Routine);

        var loads = world.BundleLoadsSince(mark);
        // Which of the two project bundles comes in first is left open, so the names are sorted
        // here; the next check uses the unsorted list to hold the dependency to first place.
        Assert.Equal([Shared, Spring, Summer], loads.Order(StringComparer.Ordinal));
        Assert.Equal(Shared, loads[0]);
        Assert.Equal(new Dictionary<string, int> { [Shared] = 2, [Spring] = 1, [Summer] = 1 }, Counts(world));
        Assert.Equal([world.Project(Spring), world.Project(Summer)], world.Manager.LoadedProjects);
        Assert.Equal([Spring, Summer], world.Navigation);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void one_project_started_twice_back_to_back_is_loaded_once_and_pushed_twice()
    {
        var world = Downloaded(StartApp(), Spring);
        var mark = world.Messages.Count;

        var first = world.Open(world.Project(Spring));
        var second = world.Open(world.Project(Spring));
        Finish(world, first.Routine, second.Routine);

        // The second start joins the load already running. It adds no count and no second entry in
        // the loaded projects, but makes its own push.
        Assert.Single(world.MessagesSince(mark), m => m.StartsWith("Going to load ", StringComparison.Ordinal));
        Assert.Equal([Shared, Spring], world.BundleLoadsSince(mark));
        Assert.Equal(new Dictionary<string, int> { [Shared] = 1, [Spring] = 1 }, Counts(world));
        Assert.Equal([world.Project(Spring)], world.Manager.LoadedProjects);
        Assert.Equal([Spring, Spring], world.Navigation);
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// The two moments differ in what must be given back: a request with no bundle yet, or an open
    /// shared bundle with the project's own still to come.
    /// </summary>
    public static TheoryData<string> StopPoints => new() { "while the first request runs", "after the first bundle is in" };

    [Theory]
    [MemberData(nameof(StopPoints))]
    public void a_start_stopped_with_its_caller_gives_back_what_it_took_and_the_project_opens_later(string when)
    {
        var world = Downloaded(StartApp(), Spring);
        var spring = world.Project(Spring);
        var (routine, done) = world.Open(spring);
        if (when == "after the first bundle is in")
        {
            world.RunUntil(() => world.Manager.LoadedBundles.ContainsKey(Shared), "the first bundle");
        }

        // Disabling the panel stops the routines it runs, as happens when the caller goes away in
        // the middle of a load.
        world.Panel.Enabled = false;
        // Lets a request that was already running come to its end, so a bundle that arrives after
        // the stop and is kept would be noticed below.
        world.RunFrames(20);

        Assert.True(routine.IsDone);
        // The routine counts as done because it was stopped, not because the project loaded; the
        // callback must not report a success.
        Assert.Empty(done);
        Assert.Empty(world.Manager.LoadedBundles);
        Assert.Empty(world.Manager.BundleReferenceCounts);
        Assert.Empty(world.Manager.LoadedProjects);
        Assert.False(IsContentSource(world, Shared));
        Assert.False(IsContentSource(world, Spring));

        world.Panel.Enabled = true;
        Finish(world, world.Open(spring).Routine);
        // Counts of 1 show that the stopped attempt left nothing behind; a leftover would make
        // them 2.
        Assert.Equal(new Dictionary<string, int> { [Shared] = 1, [Spring] = 1 }, Counts(world));
        Assert.Equal([Spring], world.Navigation);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void a_started_project_keeps_its_bundles_when_its_scene_is_unloaded()
    {
        var world = Downloaded(StartApp(), Spring);
        var spring = world.Project(Spring);
        Finish(world, world.Open(spring).Routine);
        var load = world.Context.Scenes.LoadSceneAsync(Spring, LoadSceneMode.Additive);
        world.RunUntil(() => load.IsDone, "the project scene");

        // Removing the scene is not the same as unloading the project. Only unloadProject gives
        // the bundles back, so opening the project again finishes at once.
        var unload = world.Context.Scenes.UnloadSceneAsync(Spring);
        world.RunUntil(() => unload.IsDone, "the scene unload");

        Assert.Equal([spring], world.Manager.LoadedProjects);
        Assert.True(IsContentSource(world, Spring));
        Assert.True(world.Open(spring).Routine.IsDone);
    }

    [Fact]
    public void pop_raises_the_pop_event_and_the_project_pop_control_asks_for_it()
    {
        var world = StartApp();

        world.Manager.popProject();
        world.Context.Scenes.FindGameObject("Leave")!.GetComponent<ProjectPop>()!.OnPopProject();

        // One pop comes from the direct call and one from the control on the "Leave" object, so
        // both ways lead to the same event.
        Assert.Equal(["pop", "pop"], world.Navigation);
    }

    [Fact]
    public void a_bundle_loaded_elsewhere_is_registered_once_under_its_own_name()
    {
        var world = Downloaded(StartApp(), Winter);
        var path = world.Context.Bundles.GetCachedPath(Winter, world.Api.GetManifest()!.GetAssetBundleHash(Winter))!;
        var bundle = ContentBundle.LoadFromFile(world.Context, path);

        world.Manager.addToCache("not used", bundle);
        // The name passed in is ignored in favour of the bundle's own, and registering the same
        // bundle again leaves its count at 1.
        world.Manager.addToCache("not used either", bundle);

        Assert.Same(bundle, world.Manager.LoadedBundles[Winter]);
        Assert.Equal(new Dictionary<string, int> { [Winter] = 1 }, Counts(world));

        // A start then finds it registered and requests nothing.
        var mark = world.Messages.Count;
        Finish(world, world.Open(world.Project(Winter)).Routine);
        Assert.Empty(world.BundleLoadsSince(mark));
        // One use comes from the registration and one from the started project, so unloading the
        // project alone would leave a count of 1.
        Assert.Equal(2, world.Manager.BundleReferenceCounts[Winter]);
    }
}
