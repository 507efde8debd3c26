/*
 * Sends HEAD requests for a file that exists and for one that does not. The size must come from
 * the Content-Length header alone, since no body follows and the request has no download handler.
 */
using Engine.Web;
using Integration.Tests.Support;

namespace Integration.Tests.Web;

public class HeadRequestTests
{
    [Fact]
    public async Task head_reports_the_size_in_content_length_and_receives_no_body()
    {
        await using var server = await LiveServer.StartAsync();
        using var engine = new WebEngine();
        using var request = engine.Web.Head(server.Storage(TestSite.BundlePath));

        engine.Complete(request);

        Assert.True(request.Succeeded, request.Error);
        Assert.Equal("HEAD", request.Method);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(TestSite.Bundle.Length.ToString(), request.GetResponseHeader("Content-Length"));
        // The same header in lower case: the lookup must ignore case, as HTTP header names do.
        Assert.Equal(TestSite.Bundle.Length.ToString(), request.GetResponseHeader("content-length"));
        Assert.Equal("bytes", request.GetResponseHeader("Accept-Ranges"));
        Assert.Null(request.GetResponseHeader("X-Not-Sent"));
        Assert.Equal(0UL, request.BytesReceived);
        // Progress is 1 with zero bytes received, so here it shows that the request ended and not
        // a share of Content-Length.
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Null(request.DownloadHandler);
    }

    [Fact]
    public async Task a_head_for_a_missing_file_is_an_http_error()
    {
        await using var server = await LiveServer.StartAsync();
        using var engine = new WebEngine();
        using var request = engine.Web.Head(server.Storage("Android/missing"));

        engine.Complete(request);

        Assert.True(request.IsHttpError);
        Assert.Equal("HTTP/1.1 404 Not Found", request.Error);
    }
}
