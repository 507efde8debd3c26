/*
 * Runs storage jobs against a local content server and a headless engine with a fresh data
 * directory, then compares files, requests, callbacks and log messages. Most tests store bodies in
 * the server's site, create a job, start it in a batch and step frames with RunUntil until the
 * batch record hears a completion. Faults are set before the start, so they are in place when the
 * requests go out. Tests that hold a body back examine the half-finished state, then release the
 * gate, and release it again in a finally block in case an assertion failed first.
 */
using System.Text;
using App.Tests.Download.Support;
using Download;
using Engine.Web;

namespace App.Tests.Download;

public class StorageJobTests
{
    /// <summary>
    /// The same length and seed give the same bytes, so a test can recompute an expected body
    /// instead of keeping it.
    /// </summary>
    private static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task files_on_the_device_are_skipped_unless_overwriting_is_on(bool overwrite)
    {
        await using var server = await DownloadServer.StartAsync();
        using var world = new DownloadWorld();
        var names = new[] { "images/a.png", "images/b.png", "images/c.png" };
        for (var i = 0; i < names.Length; i++)
        {
            // Length and seed both depend on the index (2,000, 2,001 and 2,002 bytes), so a body
            // written to the wrong location would be noticed.
            server.Site.Store(names[i], Bytes(2_000 + i, i));
        }

        // The first and third files exist beforehand and the second does not, so b.png has to be
        // fetched in both cases.
        world.WriteDataFile(names[0], "old a");
        world.WriteDataFile(names[2], "old c");
        var mapping = names.ToDictionary(n => n, server.Storage);

        var job = new StreamToStorageJob(world.Manager, mapping, true, overwrite, null, null);

        // Read before the batch starts: the choice of which files to skip is made, and logged,
        // while the job is being constructed.
        var skipped = world.Messages.Where(m => m.EndsWith(" exists on storage device.", StringComparison.Ordinal)).ToArray();
        // With overwriting off only images/b.png remains; with it on all three are requested, and
        // the existing files add no message.
        var fetched = overwrite ? names : [names[1]];
        if (overwrite)
        {
            Assert.Empty(skipped);
        }
        else
        {
            Assert.Equal([world.DataFile(names[0]) + " exists on storage device.", world.DataFile(names[2]) + " exists on storage device."], skipped);
        }

        Assert.Equal(fetched.Select(n => server.Storage(n).OriginalString), job.GetHeadRequests().Select(r => r.Url));
        Assert.All(job.GetHeadRequests(), r => Assert.Equal("HEAD", r.Method));
        Assert.Equal(fetched.Select(n => server.Storage(n).OriginalString), job.GetContentRequests().Select(r => r.Url));
        Assert.All(job.GetContentRequests(), r => Assert.Equal("GET", r.Method));

        var batch = world.StartBatch(job);
        world.RunUntil(() => batch.IsCompleted, "the batch");

        Assert.Equal([true], batch.Completed);
        Assert.Equal(Bytes(2_001, 1), File.ReadAllBytes(world.DataFile(names[1])));
        Assert.Equal(overwrite ? Bytes(2_000, 0) : Encoding.UTF8.GetBytes("old a"), File.ReadAllBytes(world.DataFile(names[0])));
        Assert.Equal(overwrite ? Bytes(2_002, 2) : Encoding.UTF8.GetBytes("old c"), File.ReadAllBytes(world.DataFile(names[2])));
        // FilesUnder lists temporary downloads as well, so an exact match also shows that none was
        // left behind.
        Assert.Equal(names, world.FilesUnder("."));
    }

    [Fact]
    public async Task a_batch_whose_files_are_all_present_completes_in_the_frame_it_starts_without_any_request()
    {
        await using var server = await DownloadServer.StartAsync();
        using var world = new DownloadWorld();
        world.WriteDataFile("images/a.png", "a");
        world.WriteDataFile("images/b.png", "b");
        var job = world.Manager.CreateStorageJob(
            new Dictionary<string, Uri> { ["images/a.png"] = server.Storage("images/a.png"), ["images/b.png"] = server.Storage("images/b.png") },
            true);
        var frame = world.Frame;

        // No frame is run after this call, so everything asserted below has to happen while the
        // batch routine is being started.
        var batch = world.StartBatch(job);

        Assert.True(job.isDone());
        Assert.Equal(100, job.lastKnownPercentage());
        Assert.Equal([true], batch.Completed);
        Assert.Equal(frame, batch.CompletedInFrame);
        // The job stands at 100 percent, yet the batch's progress callback is not called when
        // there is nothing to download.
        Assert.Empty(batch.Progress);
        Assert.Empty(job.GetHeadRequests());
        Assert.Empty(job.GetContentRequests());
        Assert.Contains("All content requests finished", world.Messages);
    }

    [Fact]
    public void a_job_without_any_file_is_finished_when_send_returns_and_reports_true()
    {
        using var world = new DownloadWorld();
        var results = new List<bool>();
        var job = new StreamToStorageJob(world.Manager, new Dictionary<string, Uri>(), true, false, (_, ok) => results.Add(ok), null);

        // With an empty mapping the whole life of the job fits inside Send, so the callback has
        // already been heard when it returns the job.
        Assert.Same(job, job.Send());

        Assert.True(job.isDone());
        Assert.Equal(Job.JobState.Finished, job.getState());
        Assert.Equal([true], results);
        Assert.Equal(100, job.lastKnownPercentage());
        Assert.Equal(0UL, job.getByteCount());
    }

    [Fact]
    public async Task the_storage_routine_creates_the_folder_chain_and_reports_0_bytes_first_and_then_once_per_frame()
    {
        await using var server = await DownloadServer.StartAsync();
        using var world = new DownloadWorld();
        var body = Bytes(5_000, 3);
        server.Site.Store("files/movie.bin", body);
        // Stops the body at 1,000 of its 5,000 bytes, which gives a steady point for looking at an
        // unfinished download.
        var gate = server.Faults.HoldBodyAfter(DownloadServer.FaultPath("files/movie.bin"), 1_000);
        try
        {
            var location = world.DataFile("deep/er/chain/movie.bin");
            using var request = world.Context.Web.Get(server.Storage("files/movie.bin").OriginalString);
            var passes = new List<(int Frame, ulong Bytes)>();
            var results = new List<bool>();
            var start = world.Frame;

            // Drives the routine directly, without a job or batch. Starting it runs the first step
            // at once, so the report of 0 bytes and the folders are expected before any frame
            // passes.
            world.Manager.StartRoutine(world.Manager.streamToStorage(location, request, results.Add, (_, bytes) => passes.Add((world.Frame, bytes))));

            Assert.Equal([(start, 0UL)], passes);
            Assert.True(Directory.Exists(world.DataFile("deep/er/chain")));
            world.RunUntil(() => request.BytesReceived == 1_000, "the first thousand bytes");
            world.Host.RunFrames(3);
            Assert.Empty(results);
            // The final location must stay empty while the body is incomplete; other code can then
            // take the file's existence as a sign that it is whole.
            Assert.False(File.Exists(location));
            gate.Release();
            world.RunUntil(() => results.Count > 0, "the download");

            Assert.Equal([true], results);
            Assert.Equal(body, File.ReadAllBytes(location));
            // One report per frame, without gaps or repeats: four passes from frame 10 would have
            // to be 10, 11, 12 and 13, including frames in which no bytes arrived.
            Assert.Equal(Enumerable.Range(start, passes.Count), passes.Select(p => p.Frame));
            Assert.Contains(passes, p => p.Bytes == 1_000);
            Assert.Equal(["movie.bin"], world.FilesUnder("deep/er/chain"));
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>
    /// "404" fails without delivering the file, whereas "cut" breaks off after 15,000 of 40,000
    /// bytes and so covers a partly received body.
    /// </summary>
    [Theory]
    [InlineData("404")]
    [InlineData("cut")]
    public async Task a_complete_file_that_was_there_survives_a_failed_download_and_no_partial_file_is_left(string fault)
    {
        await using var server = await DownloadServer.StartAsync();
        using var world = new DownloadWorld();
        server.Site.Store("AssetBundles/Android.manifest", Bytes(40_000, 4));
        var path = DownloadServer.FaultPath("AssetBundles/Android.manifest");
        if (fault == "404")
        {
            server.Faults.RespondWithStatus(path, 404);
        }
        else
        {
            server.Faults.CutBodyAfter(path, 15_000);
        }

        world.WriteDataFile("AssetBundles/Android.manifest", "the complete manifest of the last run");
        // Overwriting has to be on here. Otherwise the existing manifest would be skipped, no
        // request would be made and the fault would not be met.
        var job = new StreamToStorageJob(
            world.Manager,
            new Dictionary<string, Uri> { ["AssetBundles/Android.manifest"] = server.Storage("AssetBundles/Android.manifest") },
            true,
            true,
            null,
            null);

        var batch = world.StartBatch(job);
        world.RunUntil(() => batch.IsCompleted, "the batch");

        Assert.Equal([false], batch.Completed);
        Assert.True(job.isFaulty());
        Assert.Equal("the complete manifest of the last run", File.ReadAllText(world.DataFile("AssetBundles/Android.manifest")));
        Assert.Equal(["Android.manifest"], world.FilesUnder("AssetBundles"));
    }

    /// <summary>
    /// The second location goes down one folder and up two, ending beside the data directory.
    /// "absolute" is a marker replaced inside the test, because attribute arguments must be
    /// constants, and "." names the data directory itself.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("images/../../outside.txt")]
    [InlineData("absolute")]
    [InlineData(".")]
    public async Task a_location_that_leaves_the_data_directory_is_refused_and_the_others_are_fetched(string location)
    {
        await using var server = await DownloadServer.StartAsync();
        using var world = new DownloadWorld();
        server.Site.Store("images/a.png", Bytes(300, 5));
        server.Site.Store("images/evil.png", Bytes(300, 6));
        var outside = Path.Combine(Path.GetTempPath(), "outside-" + Guid.NewGuid().ToString("N") + ".txt");
        if (location == "absolute")
        {
            location = outside;
        }

        var job = world.Manager.CreateStorageJob(
            new Dictionary<string, Uri> { [location] = server.Storage("images/evil.png"), ["images/a.png"] = server.Storage("images/a.png") },
            true);

        // The refusal is logged while the job is created, before anything is sent, and it quotes
        // the location as it was passed in.
        var refusal = Assert.Single(world.Errors);
        Assert.Contains($"\"{location}\"", refusal);
        Assert.Contains("leaves the data directory", refusal);
        Assert.Equal([server.Storage("images/a.png").OriginalString], job.GetContentRequests().Select(r => r.Url));
        Assert.Single(job.GetHeadRequests());

        var batch = world.StartBatch(job);
        world.RunUntil(() => batch.IsCompleted, "the batch");

        // A refused location is dropped from the job rather than counted as a failure, so the
        // batch still reports true.
        Assert.Equal([true], batch.Completed);
        Assert.Equal(["images/a.png"], world.FilesUnder("."));
        Assert.False(File.Exists(outside));
        // Both relative escapes would have landed here, in the parent of the data directory.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(world.DataDirectory)!, "outside.txt")));
    }

    [Fact]
    public async Task a_404_among_several_files_lets_the_others_finish_and_fails_the_batch()
    {
        await using var server = await DownloadServer.StartAsync();
        using var world = new DownloadWorld();
        var names = new[] { "files/one.bin", "files/two.bin", "files/three.bin" };
        for (var i = 0; i < names.Length; i++)
        {
            server.Site.Store(names[i], Bytes(10_000, 10 + i));
        }

        server.Faults.RespondWithStatus(DownloadServer.FaultPath(names[1]), 404);
        var job = world.Manager.CreateStorageJob(names.ToDictionary(n => n, server.Storage), true);

        var batch = world.StartBatch(job);
        world.RunUntil(() => batch.IsCompleted, "the batch");

        Assert.Equal([false], batch.Completed);
        Assert.True(job.isFaulty());
        // Faulty and done are separate states: the job ends with both set, and the files around
        // the failed one are kept.
        Assert.True(job.isDone());
        Assert.Equal(["files/one.bin", "files/three.bin"], world.FilesUnder("."));
        Assert.Equal(Bytes(10_000, 12), File.ReadAllBytes(world.DataFile(names[2])));
        // Sorting the messages makes the check independent of which download finishes first.
        Assert.Equal(
            [$"Download finished: {server.Storage(names[0])}", $"Download finished: {server.Storage(names[2])}"],
            world.Messages.Where(m => m.StartsWith("Download finished: ", StringComparison.Ordinal)).Order());
    }

    [Fact]
    public async Task the_first_failed_file_marks_the_job_faulty_at_once_and_it_still_finishes_with_the_last()
    {
        await using var server = await DownloadServer.StartAsync();
        using var world = new DownloadWorld();
        var names = new[] { "files/one.bin", "files/two.bin", "files/three.bin" };
        foreach (var name in names)
        {
            server.Site.Store(name, Bytes(4_000, name.Length));
        }

        server.Faults.RespondWithStatus(DownloadServer.FaultPath(names[0]), 404);
        // Holds the second and third files at 100 of 4,000 bytes, so the first can fail while the
        // others are surely unfinished. Because of the Skip, gates[0] belongs to names[1] and
        // gates[1] to names[2].
        var gates = names.Skip(1).Select(n => server.Faults.HoldBodyAfter(DownloadServer.FaultPath(n), 100)).ToArray();
        try
        {
            var jobResults = new List<bool>();
            var job = world.Manager.CreateStorageJob(names.ToDictionary(n => n, server.Storage), true, jobResults.Add);
            var batch = world.StartBatch(job);

            world.RunUntil(job.isFaulty, "the failure of the first file");
            Assert.False(job.isDone());
            Assert.Empty(jobResults);
            gates[0].Release();
            // The file appears at its location once it is complete, so its existence signals that
            // the second download is over while the third is still held.
            world.RunUntil(() => File.Exists(world.DataFile(names[1])), "the second file");
            Assert.False(job.isDone());
            gates[1].Release();
            world.RunUntil(() => batch.IsCompleted, "the batch");

            Assert.True(job.isDone());
            // The two callbacks differ after a failed file: the job's own hears true when the job
            // finishes, and the batch's hears false.
            Assert.Equal([true], jobResults);
            Assert.Equal([false], batch.Completed);
        }
        finally
        {
            Array.ForEach(gates, g => g.Release());
        }
    }

    [Fact]
    public async Task files_whose_sizes_no_head_announces_are_still_fetched_without_percentages()
    {
        await using var server = await DownloadServer.StartAsync();
        using var world = new DownloadWorld();
        var names = new[] { "files/one.bin", "files/two.bin" };
        foreach (var name in names)
        {
            server.Site.Store(name, Bytes(30_000, name.Length));
            // Without a Content-Length the HEAD answers give no sizes, so the job's total stays at
            // 0 and there is nothing to work a percentage out from.
            server.Faults.OmitContentLength(DownloadServer.FaultPath(name));
        }

        var jobProgress = new List<int>();
        var job = world.Manager.CreateStorageJob(names.ToDictionary(n => n, server.Storage), true, progress: jobProgress.Add);
        var batch = world.StartBatch(job);
        world.RunUntil(() => batch.IsCompleted, "the batch");

        Assert.Equal([true], batch.Completed);
        Assert.Equal(0UL, job.getByteCount());
        Assert.Contains("Total bytes determined at 0", world.Messages);
        Assert.Empty(batch.Progress);
        // The job's own callback hears a single 100 at the end, while the batch's progress
        // callback stays silent.
        Assert.Equal([100], jobProgress);
        // Received bytes are counted apart from the announced total: 2 × 30,000 = 60,000, although
        // getByteCount gives 0.
        Assert.Equal(60_000UL, job.getDownloadedBytes());
        Assert.Equal(names, world.FilesUnder("."));
    }

    [Fact]
    public async Task a_job_reports_57_for_57_bytes_of_100_and_its_own_callbacks_hear_100_and_then_the_end()
    {
        await using var server = await DownloadServer.StartAsync();
        using var world = new DownloadWorld();
        server.Site.Store("files/small.bin", Bytes(100, 7));
        var gate = server.Faults.HoldBodyAfter(DownloadServer.FaultPath("files/small.bin"), 57);
        try
        {
            var heard = new List<string>();
            var job = world.Manager.CreateStorageJob(
                new Dictionary<string, Uri> { ["files/small.bin"] = server.Storage("files/small.bin") },
                true,
                ok => heard.Add($"completed {ok}"),
                p => heard.Add($"progress {p}"));
            var batch = world.StartBatch(job);

            world.RunUntil(() => job.getDownloadedBytes() == 57, "57 bytes");
            // Extra frames with an unchanged byte count: 57 of 100 bytes is 57 percent, and it
            // must be reported once, not again in each frame.
            world.Host.RunFrames(3);
            Assert.Equal(["progress 57"], heard);
            Assert.Equal(57, job.lastKnownPercentage());
            Assert.Equal([57], batch.Progress);
            Assert.Equal(Job.JobState.Downloading, job.getState());

            gate.Release();
            world.RunUntil(() => batch.IsCompleted, "the batch");

            // Counted from the end, the last entry is the completion and the one before it is 100,
            // so the order of the two callbacks is fixed.
            Assert.Equal("completed True", heard[^1]);
            Assert.Equal("progress 100", heard[^2]);
            Assert.Equal(100, job.lastKnownPercentage());
            Assert.Equal([true], batch.Completed);
            Assert.All(batch.Progress, p => Assert.InRange(p, 57, 100));
            // Holds only for a strictly rising list: 57, 80, 100 passes, while 57, 57, 100 would
            // shrink to 57, 100 and fail.
            Assert.Equal(batch.Progress.Distinct().Order(), batch.Progress);
        }
        finally
        {
            gate.Release();
        }
    }
}
