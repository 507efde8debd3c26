/*
 * Checks that a request which gets no answer ends as a time-out and leaves no file behind. One
 * test stalls a live server through its fault hooks, so the idle limit ends the request; the other
 * connects to a listener whose queue is full, so the connect limit does. Both set the limits
 * before sending, then step frames through WebEngine.Complete. That helper fails after 15 seconds
 * of wall time, so the limit under test must run out sooner.
 */
using Engine.Web;
using Integration.Tests.Support;

namespace Integration.Tests.Web;

public class StalledServerTests
{
    private const string BundleRoute = "/storage/" + TestSite.BundlePath;

    [Theory]
    [InlineData("GET", "before the answer")]
    [InlineData("GET", "in the middle of the body")]
    [InlineData("HEAD", "before the answer")]
    public async Task a_server_that_sends_nothing_for_the_idle_time_out_ends_the_request_as_timed_out_and_keeps_no_file(string method, string stall)
    {
        await using var server = await LiveServer.StartAsync();
        using var engine = new WebEngine();
        // Long enough that a busy machine's first bytes come before it: the stall is what must end the request.
        engine.Context.Settings.IdleTimeout = 3;
        // Only the body case gets a gate; null marks the two cases where the response itself is
        // delayed.
        var gate = stall == "in the middle of the body" ? server.Host.Faults.HoldBodyAfter(BundleRoute, 100_000) : null;
        if (gate is null)
        {
            server.Host.Faults.DelayResponse(BundleRoute, 60_000);
        }

        try
        {
            using var request = method == "HEAD" ? engine.Web.Head(server.Storage(TestSite.BundlePath)) : engine.Web.Get(server.Storage(TestSite.BundlePath));
            if (method == "GET")
            {
                request.DownloadHandler = new DownloadHandlerFile(Path.Combine(engine.Folder, "brochure"));
            }

            engine.Complete(request);

            Assert.True(request.IsNetworkError);
            Assert.Equal(WebRequestErrors.Timeout, request.Error);
            // Exactly the 100,000 bytes let through before the hold must be counted, which shows
            // that the time-out struck inside the body and not before it.
            Assert.Equal(gate is null ? 0UL : 100_000UL, request.BytesReceived);
            Assert.Empty(engine.FilesLeft());
            Assert.Equal(0, engine.Web.RunningCount);
        }
        finally
        {
            // Runs before the server is disposed, also when an assertion fails.
            gate?.Release();
        }
    }

    [Fact]
    public void a_server_that_never_takes_the_connection_ends_the_request_at_the_connect_time_out()
    {
        using var listener = new UnansweredListener();
        // Without a full queue the connection would complete and the connect limit would go
        // untested.
        Assert.True(listener.IsStalled, "the listener's queue did not fill, so connections to it still complete");
        using var engine = new WebEngine();
        engine.Context.Settings.ConnectTimeout = 1;

        // The idle limit is far away: what ends the request is the connect limit.
        engine.Context.Settings.IdleTimeout = 600;
        using var request = engine.Web.Get($"http://127.0.0.1:{listener.Port}/storage/{TestSite.BundlePath}");
        request.DownloadHandler = new DownloadHandlerFile(Path.Combine(engine.Folder, "brochure"));

        engine.Complete(request);

        Assert.True(request.IsNetworkError);
        Assert.Equal(WebRequestErrors.Timeout, request.Error);
        Assert.Equal(0, request.ResponseCode);
        Assert.Empty(engine.FilesLeft());
    }
}
