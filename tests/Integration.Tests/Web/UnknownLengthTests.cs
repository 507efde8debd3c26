/*
 * Covers answers that do not announce their size. The server omits Content-Length on the bundle
 * route, so bytes can be counted but progress has no total to be measured against, and a HEAD has
 * no size to give.
 */
using Engine.Web;
using Integration.Tests.Support;

namespace Integration.Tests.Web;

public class UnknownLengthTests
{
    private const string BundleRoute = "/storage/" + TestSite.BundlePath;

    [Fact]
    public async Task without_content_length_progress_stays_zero_until_done_while_bytes_are_counted()
    {
        await using var server = await LiveServer.StartAsync();
        using var engine = new WebEngine();
        server.Host.Faults.OmitContentLength(BundleRoute);
        // Both faults act on the same route together: the body has no announced length and also
        // stops after 100,000 bytes.
        var gate = server.Host.Faults.HoldBodyAfter(BundleRoute, 100_000);
        using var request = engine.Web.Get(server.Storage(TestSite.BundlePath));
        var file = Path.Combine(engine.Folder, "brochure");
        request.DownloadHandler = new DownloadHandlerFile(file);

        request.Send();
        engine.RunUntil(() => request.BytesReceived == 100_000);
        // The extra frames give progress a chance to move, so the 0 read next is not just an early
        // reading.
        engine.Host.RunFrames(2);
        var progressMidway = request.DownloadProgress;
        var codeMidway = request.ResponseCode;
        gate.Release();
        engine.RunUntil(() => request.IsDone);

        Assert.Equal(0f, progressMidway);
        Assert.Equal(200, codeMidway);
        Assert.True(request.Succeeded, request.Error);
        Assert.Null(request.GetResponseHeader("Content-Length"));
        // Chunked encoding marks the end of the body in place of a length, so the client can still
        // tell a complete body from a cut one.
        Assert.Equal("chunked", request.GetResponseHeader("Transfer-Encoding"));
        // Progress jumps from 0 to 1 at the end, with no values between.
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Equal((ulong)TestSite.Bundle.Length, request.BytesReceived);
        Assert.Equal(TestSite.Bundle, File.ReadAllBytes(file));
    }

    [Fact]
    public async Task a_head_without_content_length_succeeds_with_no_size_to_report()
    {
        await using var server = await LiveServer.StartAsync();
        using var engine = new WebEngine();
        server.Host.Faults.OmitContentLength(BundleRoute);

        using var request = engine.Complete(engine.Web.Head(server.Storage(TestSite.BundlePath)));

        Assert.True(request.Succeeded, request.Error);
        // Callers that size a download by HEAD must expect null here, even from a request that
        // succeeded.
        Assert.Null(request.GetResponseHeader("Content-Length"));
    }
}
