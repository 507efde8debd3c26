/*
 * Downloads the test bundle from a live server and checks what lands on disk, through a routine
 * that samples progress, through a file handler and through a memory handler. Faults set on the
 * server's bundle route hold or cut the body, so the tests can look at a transfer that is half
 * done or failed. The target file must change only when a download succeeds.
 */
using Engine.Web;
using Integration.Tests.Support;

namespace Integration.Tests.Web;

public class FileDownloadTests
{
    private const string BundleRoute = "/storage/" + TestSite.BundlePath;

    [Fact]
    public async Task a_body_streams_into_the_file_while_a_routine_sees_progress_rise_to_one()
    {
        await using var server = await LiveServer.StartAsync();
        using var engine = new WebEngine();
        // The server sends half the body and waits for Release. With an even bundle length that is
        // a progress of exactly 0.5, which the asserts compare without a tolerance.
        var gate = server.Host.Faults.HoldBodyAfter(BundleRoute, TestSite.Bundle.Length / 2);
        var downloader = engine.Create("Downloader").AddComponent<Downloader>();
        var file = Path.Combine(engine.Folder, "bundles", "Android", "brochure");

        var routine = downloader.Download(server.Storage(TestSite.BundlePath), file);
        engine.RunUntil(() => downloader.Request!.BytesReceived == (ulong)TestSite.Bundle.Length / 2);
        // Two more frames give the routine time to sample the progress at the hold.
        engine.Host.RunFrames(2);
        var atHalf = downloader.Request!.DownloadProgress;
        // Must be read before Release: the target path may not exist while the body is still
        // incomplete.
        var fileBeforeTheEnd = File.Exists(file);
        gate.Release();
        engine.RunUntil(() => routine.IsDone);

        Assert.Equal(0.5f, atHalf);
        Assert.False(fileBeforeTheEnd);
        Assert.Equal(0f, downloader.Samples[0]);
        Assert.Contains(0.5f, downloader.Samples);
        Assert.Equal(1f, downloader.Samples[^1]);
        // Equal to its own sorted copy, so progress never fell between two samples.
        Assert.Equal(downloader.Samples.Order(), downloader.Samples);
        Assert.True(downloader.Request.Succeeded, downloader.Request.Error);
        Assert.Equal((ulong)TestSite.Bundle.Length, downloader.Request.BytesReceived);
        Assert.Equal(TestSite.Bundle, File.ReadAllBytes(file));
        // The target is the one file left, so no partial file stays beside it.
        Assert.Equal([Path.Combine("bundles", "Android", "brochure")], engine.FilesLeft());
    }

    [Fact]
    public async Task a_good_download_replaces_an_existing_file_and_a_failed_one_leaves_it_alone()
    {
        await using var server = await LiveServer.StartAsync();
        using var engine = new WebEngine();
        var file = Path.Combine(engine.Folder, "brochure");
        File.WriteAllText(file, "the copy from last week");

        server.Host.Faults.CutBodyAfter(BundleRoute, 1_000);
        using var failed = engine.Web.Get(server.Storage(TestSite.BundlePath));
        failed.DownloadHandler = new DownloadHandlerFile(file);
        engine.Complete(failed);
        // Read between the two requests, because the good download overwrites the file.
        var afterFailure = File.ReadAllText(file);

        // Without this the second request would be cut after 1,000 bytes as well.
        server.Host.Faults.Clear();
        using var good = engine.Web.Get(server.Storage(TestSite.BundlePath));
        good.DownloadHandler = new DownloadHandlerFile(file);
        engine.Complete(good);

        Assert.True(failed.IsNetworkError);
        Assert.Equal("the copy from last week", afterFailure);
        Assert.True(good.Succeeded, good.Error);
        Assert.Equal(TestSite.Bundle, File.ReadAllBytes(file));
        Assert.Equal(["brochure"], engine.FilesLeft());
    }

    [Fact]
    public async Task a_request_header_is_sent_so_a_range_comes_back_partial()
    {
        await using var server = await LiveServer.StartAsync();
        using var engine = new WebEngine();
        using var request = engine.Web.Get(server.Storage(TestSite.BundlePath));
        request.SetRequestHeader("Range", "bytes=10-19");

        engine.Complete(request);

        Assert.True(request.Succeeded, request.Error);
        Assert.Equal(206, request.ResponseCode);
        Assert.Equal($"bytes 10-19/{TestSite.Bundle.Length}", request.GetResponseHeader("Content-Range"));
        // An HTTP range includes its last byte and a C# range does not: bytes 10-19 are the ten
        // bytes of [10..20].
        Assert.Equal(TestSite.Bundle[10..20], ((DownloadHandlerBuffer)request.DownloadHandler!).Data);
    }
}
