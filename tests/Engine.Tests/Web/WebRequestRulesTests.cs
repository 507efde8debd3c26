/*
 * Checks the rules a web request keeps whatever a server does: it is sent once, frozen after
 * sending, limited to HTTP addresses, strict about header text, and printed without its access
 * token. The tests use invalid addresses or stop before sending, so they need no server.
 */
using Engine.Tests.Support;
using Engine.Web;

namespace Engine.Tests.Web;

public class WebRequestRulesTests
{
    [Fact]
    public void a_request_is_sent_once_and_cannot_be_changed_afterwards()
    {
        using var engine = TestEngine.WithScene();
        using var request = engine.Context.Web.Get("not a url");
        request.Send();

        var again = Assert.Throws<InvalidOperationException>(() => request.Send());
        Assert.Contains("can be sent only once", again.Message);
        // No frame has run since Send, so the request is frozen from the moment of sending and not
        // only from its completion.
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("Range", "bytes=0-1"));
        Assert.Throws<InvalidOperationException>(() => request.Timeout = 3);
        Assert.Throws<InvalidOperationException>(() => request.DownloadHandler = null);
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("/relative/path")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/hostname")]
    public void an_address_that_is_not_http_ends_as_a_network_error_in_the_next_completion_phase(string url)
    {
        using var engine = TestEngine.WithScene();
        using var request = engine.Context.Web.Get(url);

        var operation = request.Send();
        // Read before the frame runs, because the step completes the operation. Even an address
        // refused at once must not be reported as done inside Send, so callers can still attach to
        // the operation.
        var doneAtOnce = operation.IsDone;
        engine.Host.Step();

        Assert.False(doneAtOnce);
        Assert.True(operation.IsDone);
        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.Equal(WebRequestErrors.InvalidUrl, request.Error);
        Assert.Equal(0, engine.Context.Web.RunningCount);
    }

    [Theory]
    [InlineData("X-Bad\r\nInjected", "v")]
    [InlineData("X-Fine", "value\r\nInjected: yes")]
    [InlineData("X:Colon", "v")]
    public void a_request_header_cannot_smuggle_in_another_line(string name, string value)
    {
        using var engine = TestEngine.WithScene();
        using var request = engine.Context.Web.Get("http://127.0.0.1/");

        // A line break in the name or the value, or a colon in the name, is refused when the
        // header is set, before anything is sent.
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader(name, value));
    }

    [Fact]
    public void the_text_form_of_a_request_leaves_the_access_token_out()
    {
        using var engine = TestEngine.WithScene();
        using var request = engine.Context.Web.Get("http://127.0.0.1:9/api/apps/eA==?app_version=1&access_token=0123456789abcdef0123456789abcdef");

        // Only the token parameter and its ampersand go; the path and the other query parameter
        // stay readable.
        Assert.Equal("GET http://127.0.0.1:9/api/apps/eA==?app_version=1", request.ToString());
    }
}
