/*
 * Checks that an error status from the server counts as an HTTP error and not as a network error,
 * with the status line as its text. A file handler must leave nothing on disk, while a memory
 * handler keeps the error's body for the caller. Statuses come from a fault on the bundle route,
 * from a missing file or from a call without the token.
 */
using Engine.Web;
using Integration.Tests.Support;

namespace Integration.Tests.Web;

public class HttpErrorTests
{
    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    [InlineData(503, "HTTP/1.1 503 Service Unavailable")]
    public async Task an_error_status_is_an_http_error_and_the_file_handler_keeps_no_file(int status, string expected)
    {
        await using var server = await LiveServer.StartAsync();
        using var engine = new WebEngine();
        server.Host.Faults.RespondWithStatus("/storage/" + TestSite.BundlePath, status);
        using var request = engine.Web.Get(server.Storage(TestSite.BundlePath));
        var file = Path.Combine(engine.Folder, "bundles", "brochure");
        request.DownloadHandler = new DownloadHandlerFile(file);

        engine.Complete(request);

        Assert.True(request.IsHttpError);
        Assert.False(request.IsNetworkError);
        Assert.False(request.Succeeded);
        Assert.Equal(expected, request.Error);
        Assert.Equal(status, request.ResponseCode);
        // The handler must finish on an error too, though it keeps no file.
        Assert.True(request.DownloadHandler.IsDone);
        Assert.Empty(engine.FilesLeft());
    }

    [Theory]
    [InlineData("Android/missing", null, "HTTP/1.1 404 Not Found", "")]
    [InlineData(TestSite.BundlePath, 500, "HTTP/1.1 500 Internal Server Error", "500 Internal Server Error")]
    public async Task the_body_of_an_error_is_readable_from_a_memory_handler(string relative, int? faultStatus, string expected, string body)
    {
        await using var server = await LiveServer.StartAsync();
        using var engine = new WebEngine();
        // A null status sets no fault, so the server gives its own 404 for the missing path, with
        // an empty body.
        if (faultStatus is { } status)
        {
            server.Host.Faults.RespondWithStatus("/storage/" + relative, status);
        }

        using var request = engine.Complete(engine.Web.Get(server.Storage(relative)));

        Assert.Equal(expected, request.Error);
        Assert.True(request.IsHttpError);
        Assert.Equal(body, ((DownloadHandlerBuffer)request.DownloadHandler!).Text);
        // Characters can stand for bytes because the bodies are ASCII: "500 Internal Server Error"
        // is 25 of both, and the empty body gives 0.
        Assert.Equal((ulong)body.Length, request.BytesReceived);
    }

    [Fact]
    public async Task an_api_call_without_the_token_is_an_http_error_401()
    {
        await using var server = await LiveServer.StartAsync();
        using var engine = new WebEngine();

        // The address is built by hand from ApiBaseUrl and not with server.Api, which the tests
        // that expect an answer use.
        using var request = engine.Complete(engine.Web.Get($"{server.Host.ApiBaseUrl}/apps/{TestSite.Base64(TestSite.BrochureIdentifier)}?app_version=1"));

        Assert.Equal("HTTP/1.1 401 Unauthorized", request.Error);
        Assert.Equal(401, request.ResponseCode);
    }
}
