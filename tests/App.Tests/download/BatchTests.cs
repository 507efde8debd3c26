/*
 * Checks how the download manager runs a batch of jobs: its completion result, the refusal of a
 * second batch, the combined percentage, aborting, and the permission step after sizing. Most
 * tests publish files on a DownloadServer, create bundle or storage jobs through world.Manager,
 * start them with StartBatch and pump the DownloadWorld until a state is reached. The returned
 * BatchRecord collects the callbacks, so tests can check how often and with what values they came.
 * Gates hold a response after a set number of bytes, which makes the percentages exact; they must
 * be set before the batch starts.
 */
using App.Tests.Download.Support;
using ContentServer.Faults;
using Download;
using Engine.Bundles;

namespace App.Tests.Download;

public class BatchTests
{
    /// <summary>
    /// The seed makes the content repeatable, so a test can call this again with the same arguments
    /// to get the expected bytes instead of keeping the array.
    /// </summary>
    private static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Called both in the middle of a test and in its finally block, so the same gate may be
    /// released twice.
    /// </summary>
    private static void ReleaseAll(params FaultGate[] gates) => Array.ForEach(gates, g => g.Release());

    [Fact]
    public void an_empty_batch_completes_true_in_the_frame_it_starts_without_any_percentage()
    {
        using var world = new DownloadWorld();
        // Taken before the start, so the comparison below proves that completion came within
        // StartBatch and not one frame later.
        var frame = world.Frame;

        var batch = world.StartBatch();

        Assert.Equal([true], batch.Completed);
        Assert.Equal(frame, batch.CompletedInFrame);
        Assert.Empty(batch.Progress);
        Assert.True(batch.Routine!.IsDone);
    }

    [Fact]
    public async Task a_batch_started_while_one_runs_is_refused_unsent_and_one_started_from_its_completion_runs()
    {
        await using var server = await DownloadServer.StartAsync();
        using var world = new DownloadWorld();
        server.Site.Store("files/one.bin", Bytes(5_000, 1));
        server.Site.Store("files/two.bin", Bytes(5_000, 2));
        // Keeps the first batch running at 1,000 of 5,000 bytes, so the second start is sure to
        // meet an unfinished one.
        var gate = server.Faults.HoldBodyAfter(DownloadServer.FaultPath("files/one.bin"), 1_000);
        try
        {
            var first = world.StartBatch(world.Manager.CreateStorageJob(
                new Dictionary<string, Uri> { ["files/one.bin"] = server.Storage("files/one.bin") }, true));
            var refusedJob = world.Manager.CreateStorageJob(
                new Dictionary<string, Uri> { ["files/two.bin"] = server.Storage("files/two.bin") }, true);

            var refused = world.StartBatch(refusedJob);

            // Checked without running a frame: the refusal is reported inside the call that tried
            // to start the batch.
            Assert.Equal([false], refused.Completed);
            Assert.Equal(["Can't yield two joblists at once"], world.Errors);
            // Covers the sizing requests as well as the downloads, so a refused job must not have
            // touched the server at all.
            Assert.All(refusedJob.GetHeadRequests().Concat(refusedJob.GetContentRequests()), r => Assert.False(r.IsSent));
            Assert.Equal(Job.JobState.Initial, refusedJob.getState());

            BatchRecord? next = null;
            var nextJob = world.Manager.CreateStorageJob(
                new Dictionary<string, Uri> { ["files/two.bin"] = server.Storage("files/two.bin") }, true);
            // Starting from the completion callback requires the manager to have let go of the
            // finished batch before it calls back. The handler must be in place before the gate
            // opens, or the completion could be missed.
            first.Then = _ => next = world.StartBatch(nextJob);
            gate.Release();
            // The pattern is also false while next is still null, so the wait covers both the
            // start and the end of the second batch.
            world.RunUntil(() => next is { IsCompleted: true }, "the batch started from the first one's completion");

            Assert.Equal([true], first.Completed);
            Assert.Equal([true], next!.Completed);
            Assert.Equal(Bytes(5_000, 2), File.ReadAllBytes(world.DataFile("files/two.bin")));
            // Still only the first refusal; an extra error would mean that the batch started from
            // the callback was turned away too.
            Assert.Single(world.Errors);
        }
        finally
        {
            // Repeated here so that a failed check does not leave the server holding a response
            // when it is disposed.
            gate.Release();
        }
    }

    [Fact]
    public async Task the_batch_reports_62_when_1250_of_2000_bytes_have_arrived_and_nothing_more_until_the_figure_rises()
    {
        await using var server = await DownloadServer.StartAsync();
        using var world = new DownloadWorld();
        var alpha = TestBundles.Make("alpha", 600);
        var beta = TestBundles.Make("beta", 400);
        var alphaHash = TestBundles.Publish(server.Site, "Android/alpha", alpha);
        var betaHash = TestBundles.Publish(server.Site, "Android/beta", beta);
        server.Site.Store("files/video.bin", Bytes(1_000, 3));
        // The gates fix what can arrive: 0 of alpha's 600 bytes, 250 of beta's 400 and 400 of the
        // video's 1,000. That makes 650 of 2,000; opening alpha adds 600, so 1,250 of 2,000 is
        // 62.5, reported as 62.
        var alphaGate = server.Faults.HoldBodyAfter(DownloadServer.FaultPath("Android/alpha"), 0);
        var betaGate = server.Faults.HoldBodyAfter(DownloadServer.FaultPath("Android/beta"), 250);
        var videoGate = server.Faults.HoldBodyAfter(DownloadServer.FaultPath("files/video.bin"), 400);
        try
        {
            var bundles = world.Manager.CreateBundleJob(
                new Dictionary<Uri, Hash128> { [server.Storage("Android/alpha")] = alphaHash, [server.Storage("Android/beta")] = betaHash }, true);
            var files = world.Manager.CreateStorageJob(
                new Dictionary<string, Uri> { ["files/video.bin"] = server.Storage("files/video.bin") }, true);
            var batch = world.StartBatch(bundles, files);

            // Until the first bundle is let go at most 650 bytes arrive of at least 1,000 known, so no figure reaches 62 yet.
            world.RunUntil(() => bundles.getByteCount() == 1_000 && files.getByteCount() == 1_000 && bundles.getDownloadedBytes() == 250 && files.getDownloadedBytes() == 400, "sizes and the first 650 bytes");
            // Reaching the byte counts does not mean the percentage callback has run, so a few
            // more frames give a wrong figure the chance to appear.
            world.Host.RunFrames(2);
            Assert.All(batch.Progress, p => Assert.True(p < 62, $"{p} came before 62"));

            alphaGate.Release();
            // 850 is alpha's 600 plus the 250 of beta that were already there; beta and the video
            // are still held.
            world.RunUntil(() => bundles.getDownloadedBytes() == 850, "the first bundle");
            world.Host.RunFrames(5);

            Assert.Equal(62, batch.Progress[^1]);
            // A list equal to its own distinct, sorted copy is strictly rising: 10, 20, 20 or 10,
            // 30, 20 would both fail.
            Assert.Equal(batch.Progress.Distinct().Order(), batch.Progress);
            Assert.DoesNotContain(0, batch.Progress);
            // Marks where the figures up to 62 end, so that the later ones can be checked
            // separately.
            var reported = batch.Progress.Count;

            ReleaseAll(betaGate, videoGate);
            world.RunUntil(() => batch.IsCompleted, "the batch");

            Assert.Equal([true], batch.Completed);
            Assert.Equal(batch.Progress.Distinct().Order(), batch.Progress);
            // Whatever is reported after the 62 must be higher, so repeating 62 fails here too.
            Assert.All(batch.Progress.Skip(reported), p => Assert.InRange(p, 63, 100));
        }
        finally
        {
            ReleaseAll(alphaGate, betaGate, videoGate);
        }
    }

    [Fact]
    public async Task the_batch_figure_weighs_each_job_by_its_bytes_900_of_1000_and_0_of_3000_give_22()
    {
        await using var server = await DownloadServer.StartAsync();
        using var world = new DownloadWorld();
        server.Site.Store("files/small.bin", Bytes(1_000, 4));
        server.Site.Store("files/large.bin", Bytes(3_000, 5));
        // With 900 of 1,000 and 0 of 3,000 bytes let through, the batch stands at 900 of 4,000,
        // which is 22.5 and is reported as 22.
        var smallGate = server.Faults.HoldBodyAfter(DownloadServer.FaultPath("files/small.bin"), 900);
        var largeGate = server.Faults.HoldBodyAfter(DownloadServer.FaultPath("files/large.bin"), 0);
        try
        {
            // The small job waits for permission after its sizing, so its bytes only come once both totals are known.
            var small = world.Manager.CreateStorageJob(new Dictionary<string, Uri> { ["files/small.bin"] = server.Storage("files/small.bin") }, false);
            var large = world.Manager.CreateStorageJob(new Dictionary<string, Uri> { ["files/large.bin"] = server.Storage("files/large.bin") }, true);
            var batch = world.StartBatch(small, large);
            // Both totals must be known before any byte of the small job arrives; measured against
            // its own 1,000 bytes alone, the figure would jump to 90.
            world.RunUntil(() => small.getState() == Job.JobState.RequestingPermission && large.getByteCount() == 3_000, "both sizes");

            // Gives the permission the job was created without, and so lets its content request go
            // out.
            small.verify();
            world.RunUntil(() => small.getDownloadedBytes() == 900, "the first 900 bytes");
            world.Host.RunFrames(3);

            // An average of the two jobs' own figures (90 and 0) would give 45.
            Assert.Equal(0UL, large.getDownloadedBytes());
            Assert.Equal(22, batch.Progress[^1]);
            // The lower bound excludes a report of 0, and the upper one a figure taken before the
            // large job's size was counted.
            Assert.All(batch.Progress, p => Assert.InRange(p, 1, 22));
            // The job keeps its own percentage, 900 of 1,000, beside the batch's 22.
            Assert.Equal(90, small.lastKnownPercentage());

            ReleaseAll(smallGate, largeGate);
            world.RunUntil(() => batch.IsCompleted, "the batch");
            Assert.Equal([true], batch.Completed);
        }
        finally
        {
            ReleaseAll(smallGate, largeGate);
        }
    }

    [Fact]
    public async Task abort_stops_bundle_and_storage_transfers_while_the_server_still_holds_them_and_keeps_what_was_complete()
    {
        await using var server = await DownloadServer.StartAsync();
        using var world = new DownloadWorld();
        var bundle = TestBundles.Make("alpha", 20_000);
        var hash = TestBundles.Publish(server.Site, "Android/alpha", bundle);
        var prices = Bytes(2_000, 5);
        server.Site.Store("files/prices.txt", prices);
        server.Site.Store("files/video.bin", Bytes(10_000, 4));
        // Stopping points chosen to give exact log values: 10,000 of 20,000 bytes is 0.5 for the
        // bundle, and 3,000 of 10,000 is 0.3 for the video. The prices have no gate and arrive
        // whole.
        var bundleGate = server.Faults.HoldBodyAfter(DownloadServer.FaultPath("Android/alpha"), 10_000);
        var videoGate = server.Faults.HoldBodyAfter(DownloadServer.FaultPath("files/video.bin"), 3_000);
        try
        {
            var bundles = world.Manager.CreateBundleJob(new Dictionary<Uri, Hash128> { [server.Storage("Android/alpha")] = hash }, true);
            var files = world.Manager.CreateStorageJob(
                new Dictionary<string, Uri> { ["files/prices.txt"] = server.Storage("files/prices.txt"), ["files/video.bin"] = server.Storage("files/video.bin") }, true);
            var batch = world.StartBatch(bundles, files);
            // Index 1 is the video, the second entry handed to the job. All three conditions are
            // needed so that the abort meets one half bundle, one finished file and one partial
            // file.
            world.RunUntil(
                () => bundles.getDownloadedBytes() == 10_000 && File.Exists(world.DataFile("files/prices.txt")) && files.GetContentRequests()[1].BytesReceived == 3_000,
                "half of the bundle, all of the prices and part of the video");
            var aborted = new List<bool>();

            world.Manager.abortCurrentJobs(aborted.Add);

            // The callback has already run when abortCurrentJobs returns, although the transfers
            // themselves stop later.
            Assert.Equal([true], aborted);
            // One message for each of the two jobs, as both are unfinished.
            Assert.Equal(2, world.Messages.Count(m => m == "Calling abort on job"));
            // A single step is enough for the bundle job to be done and faulty; the batch as a
            // whole is given longer below.
            world.Host.Step();
            Assert.True(bundles.isDone());
            Assert.True(bundles.isFaulty());
            Assert.Contains($"Aborting download {server.Storage("Android/alpha")} at percentage 0.5", world.Messages);

            // Neither gate is ever let go: the batch ends because the app stopped its transfers, not the server.
            world.RunUntil(() => batch.IsCompleted, "the batch");

            Assert.Equal([false], batch.Completed);
            Assert.True(files.isFaulty());
            Assert.Contains($"Aborting download {server.Storage("files/video.bin")} at percentage 0.3", world.Messages);
            // The file that was complete before the abort stays, while the partial video leaves
            // nothing behind in the folder.
            Assert.Equal(["prices.txt"], world.FilesUnder("files"));
            Assert.Equal(prices, File.ReadAllBytes(world.DataFile("files/prices.txt")));
            Assert.False(world.Context.Bundles.IsVersionCached("alpha", hash));
            // The batch can be complete while requests are still closing, so the bundle folder is
            // inspected only when none are running.
            world.RunUntil(() => world.Context.Web.RunningCount == 0, "the transfers to wind down");
            Assert.Empty(Directory.EnumerateFiles(world.Context.Bundles.Root, "*", SearchOption.AllDirectories));
        }
        finally
        {
            ReleaseAll(bundleGate, videoGate);
        }
    }

    [Fact]
    public async Task a_storage_job_aborted_while_a_stalled_server_sizes_it_sends_no_download_and_the_next_batch_is_accepted()
    {
        await using var server = await DownloadServer.StartAsync();
        using var world = new DownloadWorld();
        server.Site.Store("files/video.bin", Bytes(10_000, 4));
        // The delay keeps the sizing request unanswered, so the job is still in CalculatingBytes
        // when it is aborted.
        server.Faults.DelayResponse(DownloadServer.FaultPath("files/video.bin"), 60_000);
        var job = world.Manager.CreateStorageJob(new Dictionary<string, Uri> { ["files/video.bin"] = server.Storage("files/video.bin") }, true);
        var batch = world.StartBatch(job);
        world.Host.RunFrames(3);
        Assert.Equal(Job.JobState.CalculatingBytes, job.getState());

        world.Manager.abortCurrentJobs();
        world.RunUntil(() => batch.IsCompleted, "the batch");

        Assert.Equal([false], batch.Completed);
        Assert.All(job.GetContentRequests(), r => Assert.False(r.IsSent));
        // Exactly one message, at percentage 0: the total was never learned, and no content had
        // been requested.
        Assert.Equal([$"Aborting download {server.Storage("files/video.bin")} at percentage 0"], world.Messages.Where(m => m.StartsWith("Aborting download ", StringComparison.Ordinal)));
        Assert.Empty(world.FilesUnder("."));

        // The delay applies to the path and would stall the next batch as well, so it is removed
        // before that batch starts.
        server.Faults.Clear();
        var next = world.StartBatch(world.Manager.CreateStorageJob(new Dictionary<string, Uri> { ["files/video.bin"] = server.Storage("files/video.bin") }, true));
        world.RunUntil(() => next.IsCompleted, "the next batch");
        // Fetching the same file successfully shows that the aborted batch no longer blocks the
        // manager.
        Assert.Equal([true], next.Completed);
        Assert.Equal(["files/video.bin"], world.FilesUnder("."));
    }

    [Fact]
    public async Task a_bundle_job_aborted_while_sizing_cuts_each_request_short_as_it_starts_and_leaves_no_bundle_loaded()
    {
        await using var server = await DownloadServer.StartAsync();
        using var world = new DownloadWorld();
        var missing = TestBundles.Make("alpha");
        var cached = TestBundles.Make("beta");
        var missingHash = TestBundles.Publish(server.Site, "Android/alpha", missing);
        var cachedHash = TestBundles.Publish(server.Site, "Android/beta", cached);
        var temporary = Path.Combine(world.DataDirectory, "beta.download");
        File.WriteAllBytes(temporary, cached);
        // Puts beta into the cache beforehand, so the job holds one bundle it must fetch and one
        // it already has. The error text becomes the failure message if storing does not work.
        Assert.True(world.Context.Bundles.Store("beta", cachedHash, temporary, out var error), error);
        var job = world.Manager.CreateBundleJob(
            new Dictionary<Uri, Hash128> { [server.Storage("Android/alpha")] = missingHash, [server.Storage("Android/beta")] = cachedHash }, true);

        var batch = world.StartBatch(job);
        Assert.Equal(Job.JobState.CalculatingBytes, job.getState());
        // Aborts before any frame has run since the start, while the job is still sizing.
        world.Manager.abortCurrentJobs();
        // The batch may end before the bundle routines do, and the last check needs them finished,
        // so both are awaited.
        world.RunUntil(() => batch.IsCompleted && job.GetRoutines().All(r => r.IsDone), "the batch and every bundle routine");

        Assert.Equal([false], batch.Completed);
        // Both bundles are cut short at 0, the cached one included, and in the order in which they
        // were given to the job.
        Assert.Equal(
            [$"Aborting download {server.Storage("Android/alpha")} at percentage 0", $"Aborting download {server.Storage("Android/beta")} at percentage 0"],
            world.Messages.Where(m => m.StartsWith("Aborting download ", StringComparison.Ordinal)));
        Assert.False(world.Context.Bundles.IsVersionCached("alpha", missingHash));

        // The cache answered the second request even though it was cut short; what it opened must be closed again.
        ContentBundle.LoadFromFile(world.Context, world.Context.Bundles.GetCachedPath("beta", cachedHash)!).Unload(true);
    }

    [Fact]
    public async Task abort_without_an_unfinished_job_logs_nothing_and_reports_false()
    {
        await using var server = await DownloadServer.StartAsync();
        using var world = new DownloadWorld();
        var aborted = new List<bool>();
        // No batch has been started yet, so there is nothing to abort; the callback is still
        // called, with false.
        world.Manager.abortCurrentJobs(aborted.Add);
        Assert.Equal([false], aborted);

        server.Site.Store("files/one.bin", Bytes(100, 1));
        var job = world.Manager.CreateStorageJob(new Dictionary<string, Uri> { ["files/one.bin"] = server.Storage("files/one.bin") }, true);
        var batch = world.StartBatch(job);
        world.RunUntil(() => batch.IsCompleted, "the batch");

        world.Manager.abortCurrentJobs(aborted.Add);

        // The list has collected both calls: one before any batch, one after a batch that finished
        // by itself.
        Assert.Equal([false, false], aborted);
        Assert.DoesNotContain("Calling abort on job", world.Messages);
        Assert.False(job.isAborted());
        // Aborting a finished job directly sets its aborted flag but does not make it faulty, so
        // isAborted alone does not mean that the download failed.
        job.abort();
        Assert.True(job.isAborted());
        Assert.True(job.isDone());
        Assert.False(job.isFaulty());
    }

    [Fact]
    public async Task an_unverified_job_stops_after_sizing_with_a_64_bit_total_and_sends_no_content()
    {
        await using var server = await DownloadServer.StartAsync();
        using var world = new DownloadWorld();
        // The sizes add up to 5,000,000,000, above the 32-bit limit of 4,294,967,295; a 32-bit sum
        // would wrap round to 705,032,704. Storing them sparse avoids writing gigabytes to disk.
        server.Site.StoreSparse("large/a.bin", 3_000_000_000);
        server.Site.StoreSparse("large/b.bin", 2_000_000_000);
        var job = world.Manager.CreateStorageJob(
            new Dictionary<string, Uri> { ["large/a.bin"] = server.Storage("large/a.bin"), ["large/b.bin"] = server.Storage("large/b.bin") },
            false);
        var sized = new List<(Job Job, ulong Bytes)>();
        // The event delivers the total found by sizing, before any content is requested, so here
        // it does not report download progress.
        job.BytesReceived += (j, bytes) => sized.Add((j, bytes));

        var batch = world.StartBatch(job);
        world.RunUntil(() => job.getState() == Job.JobState.RequestingPermission, "the permission step");
        world.Host.RunFrames(3);

        // One entry only, even after three more frames: the total is announced once and not again
        // while the job waits.
        Assert.Equal([(job, 5_000_000_000UL)], sized);
        Assert.Equal(5_000_000_000UL, job.getByteCount());
        Assert.Contains("Total bytes determined at 5000000000", world.Messages);
        Assert.Contains("Not verified", world.Messages);
        Assert.False(job.isVerified());
        Assert.All(job.GetContentRequests(), r => Assert.False(r.IsSent));
        // The batch neither completes nor fails while permission is missing; it stays open, and
        // without content there is no percentage to report.
        Assert.False(batch.IsCompleted);
        Assert.Empty(batch.Progress);
    }

    [Fact]
    public async Task an_unverified_job_fetches_once_its_handler_verifies_it()
    {
        await using var server = await DownloadServer.StartAsync();
        using var world = new DownloadWorld();
        server.Site.Store("files/one.bin", Bytes(3_000, 1));
        var job = world.Manager.CreateStorageJob(new Dictionary<string, Uri> { ["files/one.bin"] = server.Storage("files/one.bin") }, false);
        var states = new List<Job.JobState>();
        // Calls verify from inside the event and records the state on both sides, which shows that
        // the job already waits for permission when it raises the event.
        job.BytesReceived += (j, _) =>
        {
            states.Add(j.getState());
            j.verify();
            states.Add(j.getState());
        };

        var batch = world.StartBatch(job);
        world.RunUntil(() => batch.IsCompleted, "the batch");

        // The second state is read directly after verify returns, so the switch to Downloading
        // must happen within that call and not in the next frame.
        Assert.Equal([Job.JobState.RequestingPermission, Job.JobState.Downloading], states);
        Assert.Equal([true], batch.Completed);
        Assert.Equal(Bytes(3_000, 1), File.ReadAllBytes(world.DataFile("files/one.bin")));
        Assert.Equal(3_000UL, job.getByteCount());
    }
}
