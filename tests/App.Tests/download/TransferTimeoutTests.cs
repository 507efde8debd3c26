/*
 * Runs one download against a test server that stalls in one of three ways, and checks that it
 * ends with a timeout error and leaves no file or cached bundle behind. The theory's string picks
 * both the fault and the kind of job, and RunUntil carries each batch to its end. The faults are
 * cleared before a second batch goes through the same manager, which shows that the failed batch
 * did not block it.
 */
using App.Tests.Download.Support;
using ContentServer.Faults;
using Download;
using Engine.Bundles;
using Engine.Web;

namespace App.Tests.Download;

public class TransferTimeoutTests
{
    private static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    [Theory]
    [InlineData("file body held")]
    [InlineData("file answer delayed")]
    [InlineData("bundle body held")]
    public async Task a_stalled_server_fails_the_transfer_with_request_timeout_and_ends_the_batch_so_the_next_one_runs(string stall)
    {
        await using var server = await DownloadServer.StartAsync();
        using var world = new DownloadWorld();
        // Kept low so that the stalls below outlast it without making the test slow.
        world.Context.Settings.IdleTimeout = 1;
        var bundle = TestBundles.Make("alpha", 20_000);
        var hash = TestBundles.Publish(server.Site, "Android/alpha", bundle);
        server.Site.Store("files/video.bin", Bytes(10_000, 4));
        FaultGate? gate = null;
        Job job;
        switch (stall)
        {
            case "file body held":
                // The body stops after 3,000 of its 10,000 bytes, so the transfer times out with
                // part of the file already sent.
                gate = server.Faults.HoldBodyAfter(DownloadServer.FaultPath("files/video.bin"), 3_000);
                job = world.Manager.CreateStorageJob(new Dictionary<string, Uri> { ["files/video.bin"] = server.Storage("files/video.bin") }, true);
                break;
            case "file answer delayed":
                // Both the HEAD and the GET wait for an answer that does not come in time.
                server.Faults.DelayResponse(DownloadServer.FaultPath("files/video.bin"), 60_000);
                job = world.Manager.CreateStorageJob(new Dictionary<string, Uri> { ["files/video.bin"] = server.Storage("files/video.bin") }, true);
                break;
            // Takes any string not matched above, so a new stall needs its own case or it runs as
            // the bundle one.
            default:
                gate = server.Faults.HoldBodyAfter(DownloadServer.FaultPath("Android/alpha"), 5_000);
                job = world.Manager.CreateBundleJob(new Dictionary<Uri, Hash128> { [server.Storage("Android/alpha")] = hash }, true);
                break;
        }

        try
        {
            var batch = world.StartBatch(job);
            world.RunUntil(() => batch.IsCompleted, "the stalled batch");

            Assert.Equal([false], batch.Completed);
            Assert.True(job.isFaulty());
            Assert.Equal(WebRequestErrors.Timeout, Assert.Single(job.GetContentRequests()).Error);
            // The batch can be complete while transfers are still ending, so the disk is inspected
            // only once none is running.
            world.RunUntil(() => world.Context.Web.RunningCount == 0, "the transfers to wind down");
            Assert.Empty(world.FilesUnder("."));
            Assert.False(world.Context.Bundles.IsVersionCached("alpha", hash));
            // EnumerateFiles throws on a missing directory, so a cache root that was never created
            // counts as empty.
            Assert.Empty(Directory.Exists(world.Context.Bundles.Root) ? Directory.EnumerateFiles(world.Context.Bundles.Root, "*", SearchOption.AllDirectories) : []);

            // The stall is over for the next batch, which the manager accepts.
            server.Faults.Clear();
            var next = world.StartBatch(
                world.Manager.CreateStorageJob(new Dictionary<string, Uri> { ["files/video.bin"] = server.Storage("files/video.bin") }, true));
            world.RunUntil(() => next.IsCompleted, "the next batch");
            Assert.Equal([true], next.Completed);
            Assert.DoesNotContain("Can't yield two joblists at once", world.Errors);
        }
        finally
        {
            // Runs before the server is disposed, even after a failed assertion, so no held
            // response is left waiting. The delayed answer has no gate.
            gate?.Release();
        }
    }
}
