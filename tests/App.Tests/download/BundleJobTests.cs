/*
 * Runs bundle jobs against a test server and checks what they leave in the bundle cache, in memory
 * and in the log. A typical test publishes bundle bytes on the server's site, which yields their
 * hash, seeds the cache for the versions that should count as present, and creates a job from a
 * map of addresses to hashes. The cache has to be seeded before the job is created, because the
 * set of missing versions is checked right after creation. Starting a batch hands the job over,
 * and RunUntil drives the world until the batch completes. Only then are states, progress and
 * cached files compared.
 */
using System.Runtime.CompilerServices;
using App.Tests.Download.Support;
using Download;
using Engine.Bundles;
using Engine.Web;

namespace App.Tests.Download;

public class BundleJobTests
{
    /// <summary>
    /// Stores the bytes under a hash computed from them. The tests then look the entry up by the
    /// hash that Publish returned, so both must agree for the same bytes, or the job would see the
    /// version as missing.
    /// </summary>
    private static void PutInCache(DownloadWorld world, string name, byte[] bytes)
    {
        // The cache takes its content from a file, so the bytes are written to the data directory
        // first.
        var temporary = Path.Combine(world.DataDirectory, name + ".download");
        File.WriteAllBytes(temporary, bytes);
        // The error text is passed as the assertion message, so a refused store shows its cause
        // here and not as a puzzling download later.
        Assert.True(world.Context.Bundles.Store(name, Hash128.Compute(bytes), temporary, out var error), error);
    }

    /// <summary>A bundle that is still loaded cannot be opened a second time, so opening proves the job left it unloaded.</summary>
    private static void AssertCachedAndUnloaded(DownloadWorld world, string name, Hash128 hash)
    {
        var path = world.Context.Bundles.GetCachedPath(name, hash);
        Assert.NotNull(path);
        var bundle = ContentBundle.LoadFromFile(world.Context, path);
        // The probe must release the bundle it opened, or the name would stay loaded and a later
        // open of it would fail.
        bundle.Unload(true);
    }

    /// <summary>
    /// Collapses runs of equal samples by comparing each with the one just before it: Initial,
    /// Initial, Finished becomes Initial, Finished. A return to an earlier state still shows, which
    /// Distinct would hide.
    /// </summary>
    private static List<Job.JobState> Road(List<Job.JobState> samples) =>
        samples.Where((s, i) => i == 0 || samples[i - 1] != s).ToList();

    [Fact]
    public async Task only_versions_missing_from_the_cache_are_sized_and_downloaded_and_every_bundle_ends_cached_and_unloaded()
    {
        await using var server = await DownloadServer.StartAsync();
        using var world = new DownloadWorld();
        var names = new[] { "alpha", "beta", "gamma" };
        var files = names.Select(n => TestBundles.Make(n)).ToArray();
        var hashes = names.Select((n, i) => TestBundles.Publish(server.Site, "Android/" + n, files[i])).ToArray();
        // Only beta is seeded, so alpha and gamma are the missing versions on either side of it,
        // and index 1 stands for the cached case below.
        PutInCache(world, "beta", files[1]);
        var mapping = new Dictionary<Uri, Hash128>();
        for (var i = 0; i < names.Length; i++)
        {
            mapping[server.Storage("Android/" + names[i])] = hashes[i];
        }

        var job = world.Manager.CreateBundleJob(mapping, true);

        // These checks run before any batch starts, so the job must have compared the mapping with
        // the cache while it was being created. The messages are compared in mapping order.
        Assert.Equal(
            [$"Not cached {server.Storage("Android/alpha")} {hashes[0]}", $"Not cached {server.Storage("Android/gamma")} {hashes[2]}"],
            world.Messages.Where(m => m.StartsWith("Not cached ", StringComparison.Ordinal)));
        Assert.Equal([server.Storage("Android/alpha").OriginalString, server.Storage("Android/gamma").OriginalString], job.GetHeadRequests().Select(r => r.Url));
        // A cached bundle still gets a content request, so there are three of these against two
        // HEAD requests.
        Assert.Equal(mapping.Keys.Select(u => u.OriginalString), job.GetContentRequests().Select(r => r.Url));
        Assert.All(job.GetContentRequests(), r => Assert.IsType<DownloadHandlerBundle>(r.DownloadHandler));

        var states = new List<Job.JobState>();
        var batch = world.StartBatch(job);
        world.RunUntil(
            () =>
            {
                // The state is sampled before completion is tested, so the last sample is taken in
                // the very pass that ends the wait and can show Finished.
                states.Add(job.getState());
                return batch.IsCompleted;
            },
            "the batch");

        Assert.Equal([true], batch.Completed);
        // The road begins at CalculatingBytes, so the job has to leave Initial before the first
        // sample is taken.
        Assert.Equal([Job.JobState.CalculatingBytes, Job.JobState.Downloading, Job.JobState.Finished], Road(states));
        // Beta's length is left out of the sum because a cached version is not sized.
        Assert.Equal((ulong)(files[0].Length + files[2].Length), job.getByteCount());
        // Content requests follow the mapping, so index 1 is beta; zero received bytes means that
        // its content came from the cache.
        Assert.Equal(0UL, job.GetContentRequests()[1].BytesReceived);
        Assert.NotEmpty(batch.Progress);
        // Holds only for strictly rising values: 10, 40, 40 would reduce to 10, 40 and differ from
        // the list.
        Assert.Equal(batch.Progress.Distinct().Order(), batch.Progress);
        for (var i = 0; i < names.Length; i++)
        {
            AssertCachedAndUnloaded(world, names[i], hashes[i]);
        }

        // Three messages for two downloads, since the cached bundle is reported as finished too.
        Assert.Equal(3, world.Messages.Count(m => m.StartsWith("Download finished: ", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task a_job_whose_versions_are_all_cached_reads_them_back_without_sizing_network_or_percentages()
    {
        await using var server = await DownloadServer.StartAsync();
        using var world = new DownloadWorld();
        var names = new[] { "alpha", "beta" };
        var mapping = new Dictionary<Uri, Hash128>();
        foreach (var name in names)
        {
            var bytes = TestBundles.Make(name);
            var hash = TestBundles.Publish(server.Site, "Android/" + name, bytes);
            PutInCache(world, name, bytes);
            mapping[server.Storage("Android/" + name)] = hash;

            // Any request that reached the server would fail.
            server.Faults.RespondWithStatus(DownloadServer.FaultPath("Android/" + name), 500);
        }

        // Collects what the job's own progress callback receives, apart from the percentages of
        // the batch, because the two differ when nothing is downloaded.
        var jobProgress = new List<int>();
        var job = world.Manager.CreateBundleJob(mapping, true, progress: jobProgress.Add);
        var states = new List<Job.JobState>();
        var batch = world.StartBatch(job);

        // Checked before the first frame is run: the decision that nothing needs downloading is
        // already logged when StartBatch returns.
        Assert.Contains("Job requires no files to be downloaded", world.Messages);
        Assert.Empty(job.GetHeadRequests());
        world.RunUntil(
            () =>
            {
                states.Add(job.getState());
                return batch.IsCompleted;
            },
            "the batch");

        Assert.Equal([true], batch.Completed);
        // With no sizes to ask for, the job passes from Initial straight to Finished and shows
        // neither of the states in between.
        Assert.Equal([Job.JobState.Initial, Job.JobState.Finished], Road(states));
        Assert.Equal(0UL, job.getByteCount());
        Assert.Empty(batch.Progress);

        // The only figure is the relay's 100 at the end: the job itself never computed one.
        Assert.Equal([100], jobProgress);
        // The flag on the handler tells a cache read from a download; the job's success alone
        // would not.
        Assert.All(job.GetContentRequests(), r => Assert.True(((DownloadHandlerBundle)r.DownloadHandler!).ServedFromCache));
        Assert.Equal(0UL, job.getDownloadedBytes());
        Assert.DoesNotContain(world.Messages, m => m.StartsWith("Not cached ", StringComparison.Ordinal));
        foreach (var (uri, hash) in mapping)
        {
            // The name is derived from the address here, so this also checks that KeyOf yields the
            // plain name under which the bytes were stored.
            AssertCachedAndUnloaded(world, BundleCache.KeyOf(uri.OriginalString), hash);
        }
    }

    [Fact]
    public async Task the_bundle_routine_reports_no_percentage_for_a_cached_bundle_and_leaves_it_unloaded()
    {
        await using var server = await DownloadServer.StartAsync();
        using var world = new DownloadWorld();
        var bytes = TestBundles.Make("alpha");
        var hash = TestBundles.Publish(server.Site, "Android/alpha", bytes);
        PutInCache(world, "alpha", bytes);
        // The mapping is empty because the job only serves as an argument; the request is built by
        // hand below and passed straight to the routine.
        var job = new AssetBundleJob(world.Manager, new Dictionary<Uri, Hash128>(), true, null, null);
        using var request = world.Context.Web.GetBundle(server.Storage("Android/alpha").OriginalString, hash);
        var results = new List<bool>();
        var percentages = 0;

        // The callback counts calls and ignores their values, so even a single report of 0 or 100
        // would fail the test.
        var routine = world.Manager.StartRoutine(world.Manager.cacheBundle(job, request, results.Add, (_, _) => percentages++));
        world.RunUntil(() => routine.IsDone, "the routine");

        Assert.Equal([true], results);
        Assert.Equal(0, percentages);

        // The request outlives the routine, and the unloaded bundle is not kept by it.
        Assert.Null(((DownloadHandlerBundle)request.DownloadHandler!).Bundle);
        AssertCachedAndUnloaded(world, "alpha", hash);
    }

    /// <summary>Weak references to the bundles the job's requests hold at this moment; not inlined, so no local of the caller holds one.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void WatchOpenedBundles(Job job, List<WeakReference> watched, HashSet<string> seen)
    {
        foreach (var request in job.GetContentRequests())
        {
            // The pattern skips requests with no open bundle. Add returns false for a name already
            // noted, so a bundle that stays open over several calls gets one weak reference. Only
            // names and weak references are stored, so watching does not keep a bundle alive.
            if (request.DownloadHandler is DownloadHandlerBundle { Bundle: { } bundle } && seen.Add(bundle.Name))
            {
                watched.Add(new WeakReference(bundle));
            }
        }
    }

    /// <summary>
    /// The first collection queues unreachable objects that have finalizers, the wait lets those
    /// run, and the second collection reclaims what they had kept until then.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void CollectEverything()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [Fact]
    public async Task a_bundle_fetched_only_for_the_cache_is_collectable_once_its_batch_has_ended_though_the_manager_keeps_the_job()
    {
        await using var server = await DownloadServer.StartAsync();
        using var world = new DownloadWorld();
        var alpha = TestBundles.Make("alpha", 200_000);
        var beta = TestBundles.Make("beta");
        var mapping = new Dictionary<Uri, Hash128>
        {
            [server.Storage("Android/alpha")] = TestBundles.Publish(server.Site, "Android/alpha", alpha),
            [server.Storage("Android/beta")] = TestBundles.Publish(server.Site, "Android/beta", beta),
        };
        // Seeding beta makes the test cover both ways a bundle gets opened: alpha after a
        // download, beta from the cache.
        PutInCache(world, "beta", beta);
        var job = world.Manager.CreateBundleJob(mapping, true);
        var watched = new List<WeakReference>();
        var seen = new HashSet<string>(StringComparer.Ordinal);

        // Each bundle is open from the completion phase of its request to the routine's pass at the end of
        // that frame; the render phase lies in between.
        void Watch() => WatchOpenedBundles(job, watched, seen);
        // The watch is attached before the batch starts, so a bundle opened in an early frame is
        // not missed.
        world.Context.Loop.RenderPhase += Watch;
        var batch = world.StartBatch(job);
        world.RunUntil(() => batch.IsCompleted, "the batch");
        world.Context.Loop.RenderPhase -= Watch;
        world.Host.RunFrames(2);

        Assert.Equal([true], batch.Completed);
        // Guards the checks below: had the watch seen no bundle, the weak reference list would be
        // empty and Assert.All would pass without testing anything.
        Assert.Equal(["alpha", "beta"], seen.Order());
        CollectEverything();

        Assert.All(watched, w => Assert.False(w.IsAlive, "a bundle fetched for the cache is still held after its batch"));
        Assert.DoesNotContain(world.Context.Content.All, s => s is ContentBundle);
        Assert.All(job.GetContentRequests(), r => Assert.Null(((DownloadHandlerBundle)r.DownloadHandler!).Bundle));
        // The job must stay reachable across the collection, so that a bundle still held by one of
        // its requests would survive and be caught.
        GC.KeepAlive(job);
    }

    [Fact]
    public async Task bundles_whose_name_is_loaded_are_stored_or_kept_in_the_cache_and_count_as_success_without_a_second_copy()
    {
        await using var server = await DownloadServer.StartAsync();
        using var world = new DownloadWorld();
        var alpha = TestBundles.Make("alpha");
        var beta = TestBundles.Make("beta");
        var alphaHash = TestBundles.Publish(server.Site, "Android/alpha", alpha);
        var betaHash = TestBundles.Publish(server.Site, "Android/beta", beta);
        PutInCache(world, "beta", beta);
        // Loads both names from separate files, so they are taken before the job runs. ToArray
        // makes the loading happen once; a lazy sequence would try to load the bundles again on
        // each enumeration.
        var loaded = new[] { "alpha", "beta" }.Select(n =>
        {
            var copy = Path.Combine(world.DataDirectory, n + "-in-use");
            File.WriteAllBytes(copy, TestBundles.Make(n));
            return ContentBundle.LoadFromFile(world.Context, copy);
        }).ToArray();
        // Messages logged up to here belong to the set-up and are skipped when the job's messages
        // are compared.
        var mark = world.Messages.Count;

        var job = world.Manager.CreateBundleJob(
            new Dictionary<Uri, Hash128> { [server.Storage("Android/alpha")] = alphaHash, [server.Storage("Android/beta")] = betaHash }, true);
        var batch = world.StartBatch(job);
        world.RunUntil(() => batch.IsCompleted, "the batch");

        Assert.Equal([true], batch.Completed);
        Assert.False(job.isFaulty());
        Assert.True(world.Context.Bundles.IsVersionCached("alpha", alphaHash));
        Assert.True(world.Context.Bundles.IsVersionCached("beta", betaHash));
        // The loaded content must be exactly the two bundles opened by the test, so a second copy
        // opened by the job would show as an extra entry.
        Assert.Equal(loaded, world.Context.Content.All.OfType<ContentBundle>());
        Assert.All(loaded, b => Assert.True(b.IsLoaded));
        // Sorted before comparing, so the order in which the two bundles finish does not matter.
        Assert.Equal(
            [$"Bundle {server.Storage("Android/alpha")} is in the bundle cache; it is not opened, since a bundle of that name is loaded.",
             $"Bundle {server.Storage("Android/beta")} is in the bundle cache; it is not opened, since a bundle of that name is loaded."],
            world.Messages.Skip(mark).Where(m => m.StartsWith("Bundle ", StringComparison.Ordinal)).Order());
        Assert.Empty(world.Warnings);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public async Task a_bundle_that_answers_404_fails_the_job_and_nothing_is_cached()
    {
        await using var server = await DownloadServer.StartAsync();
        using var world = new DownloadWorld();
        var bytes = TestBundles.Make("alpha");
        var hash = TestBundles.Publish(server.Site, "Android/alpha", bytes);
        // The bundle is published with a valid hash, and the fault alone makes the server answer
        // 404, so the status is the only reason for the job to fail.
        server.Faults.RespondWithStatus(DownloadServer.FaultPath("Android/alpha"), 404);

        var job = world.Manager.CreateBundleJob(new Dictionary<Uri, Hash128> { [server.Storage("Android/alpha")] = hash }, true);
        var batch = world.StartBatch(job);
        world.RunUntil(() => batch.IsCompleted, "the batch");

        // A failed batch still completes, once and with false; without that signal the wait above
        // would not end.
        Assert.Equal([false], batch.Completed);
        Assert.True(job.isFaulty());
        Assert.False(world.Context.Bundles.IsVersionCached("alpha", hash));
    }
}
