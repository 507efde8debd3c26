/*
 * Makes transfers fail below the level of HTTP statuses: no listener, a late answer, an abort, a
 * stopping host and a body shorter than announced. Each must end as a network error with its own
 * WebRequestErrors text and leave no file. The faults act on the bundle route and are set before
 * the request they are meant for is sent; the tests then run frames until the request is done.
 */
using Engine.Web;
using Integration.Tests.Support;

namespace Integration.Tests.Web;

public class NetworkErrorTests
{
    private const string BundleRoute = "/storage/" + TestSite.BundlePath;

    [Fact]
    public void a_port_nothing_listens_on_is_a_network_error_that_cannot_connect()
    {
        using var engine = new WebEngine();
        using var request = engine.Web.Get($"http://127.0.0.1:{LiveServer.UnusedPort()}/storage/{TestSite.BundlePath}");
        request.DownloadHandler = new DownloadHandlerFile(Path.Combine(engine.Folder, "brochure"));

        engine.Complete(request);

        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.Equal(WebRequestErrors.CannotConnect, request.Error);
        // No answer came, so there is no status to report and the code stays 0.
        Assert.Equal(0, request.ResponseCode);
        Assert.Equal(0f, request.DownloadProgress);
        Assert.Empty(engine.FilesLeft());
    }

    [Fact]
    public async Task a_server_slower_than_the_time_out_ends_the_request_as_timed_out()
    {
        await using var server = await LiveServer.StartAsync();
        using var engine = new WebEngine();
        // The delay must stay far longer than the request's time out, or the answer could win.
        server.Host.Faults.DelayResponse(BundleRoute, 10_000);
        using var request = engine.Web.Get(server.Storage(TestSite.BundlePath));
        request.Timeout = 1;

        engine.Complete(request);

        Assert.True(request.IsNetworkError);
        Assert.Equal(WebRequestErrors.Timeout, request.Error);
        Assert.Empty(((DownloadHandlerBuffer)request.DownloadHandler!).Data);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task an_abort_before_the_answer_or_in_the_middle_of_the_body_ends_as_aborted_and_keeps_no_file(bool midBody)
    {
        await using var server = await LiveServer.StartAsync();
        using var engine = new WebEngine();
        // The gate also marks the case: with one, the body stops after 100,000 bytes, which is
        // mid-body only while the bundle is longer than that; without one, the answer itself is
        // delayed.
        var gate = midBody ? server.Host.Faults.HoldBodyAfter(BundleRoute, 100_000) : null;
        if (!midBody)
        {
            server.Host.Faults.DelayResponse(BundleRoute, 10_000);
        }

        using var request = engine.Web.Get(server.Storage(TestSite.BundlePath));
        request.DownloadHandler = new DownloadHandlerFile(Path.Combine(engine.Folder, "brochure"));
        request.Send();
        if (gate is not null)
        {
            engine.RunUntil(() => request.BytesReceived == 100_000);
        }
        else
        {
            // Nothing arrives in this case, so there is no byte count to wait for; a few frames
            // let the request get under way.
            engine.Host.RunFrames(3);
        }

        request.Abort();
        // The abort is seen as done only through running frames, so the result is read after this
        // wait.
        engine.RunUntil(() => request.IsDone);

        Assert.True(request.IsNetworkError);
        Assert.Equal(WebRequestErrors.Aborted, request.Error);
        Assert.Equal(midBody ? 100_000UL : 0UL, request.BytesReceived);
        Assert.Empty(engine.FilesLeft());
        Assert.Equal(0, engine.Web.RunningCount);
    }

    [Fact]
    public async Task a_host_that_stops_aborts_every_running_transfer_and_waits_until_their_files_are_closed_and_gone()
    {
        await using var server = await LiveServer.StartAsync();
        using var engine = new WebEngine();
        server.Host.Faults.HoldBodyAfter(BundleRoute, 100_000);
        using var held = engine.Web.Get(server.Storage(TestSite.BundlePath));
        held.DownloadHandler = new DownloadHandlerFile(Path.Combine(engine.Folder, "held"));
        held.Send();
        engine.RunUntil(() => held.BytesReceived == 100_000);
        // Set only once the first request has its 100,000 bytes. Set earlier, the delay would hold
        // back that request's answer too, and the test would not cover one transfer in its body
        // beside one still waiting.
        server.Host.Faults.DelayResponse(BundleRoute, 10_000);
        using var waiting = engine.Web.Get(server.Storage(TestSite.BundlePath));
        waiting.DownloadHandler = new DownloadHandlerFile(Path.Combine(engine.Folder, "waiting"));
        waiting.Send();

        // Blocks for up to 30 seconds and returns true when the transfers have ended. The count
        // and the folder are checked before another frame runs, so the cleanup cannot depend on
        // frames.
        var stopped = engine.Web.AbortAll(TimeSpan.FromSeconds(30));

        Assert.True(stopped);
        Assert.Equal(0, engine.Web.RunningCount);
        Assert.Empty(engine.FilesLeft());
        engine.RunUntil(() => held.IsDone && waiting.IsDone);
        Assert.Equal(WebRequestErrors.Aborted, held.Error);
        Assert.Equal(WebRequestErrors.Aborted, waiting.Error);
    }

    [Theory]
    [InlineData(true, 0L)]
    [InlineData(true, 1_000L)]
    [InlineData(false, 1_000L)]
    public async Task a_body_cut_short_of_its_content_length_is_a_network_error_and_keeps_nothing(bool toFile, long cut)
    {
        await using var server = await LiveServer.StartAsync();
        using var engine = new WebEngine();
        server.Host.Faults.CutBodyAfter(BundleRoute, cut);
        using var request = engine.Web.Get(server.Storage(TestSite.BundlePath));
        if (toFile)
        {
            request.DownloadHandler = new DownloadHandlerFile(Path.Combine(engine.Folder, "brochure"));
        }

        engine.Complete(request);

        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.Equal(WebRequestErrors.BodyCut, request.Error);
        Assert.Equal(200, request.ResponseCode);
        // The bytes that did arrive are counted, although neither handler keeps them.
        Assert.Equal((ulong)cut, request.BytesReceived);
        Assert.True(request.DownloadProgress < 1f);
        Assert.Empty(engine.FilesLeft());
        if (!toFile)
        {
            // With the cut at 1,000 the request counts 1,000 bytes, yet the memory handler must
            // offer none of them.
            Assert.Empty(((DownloadHandlerBuffer)request.DownloadHandler!).Data);
        }
    }
}
