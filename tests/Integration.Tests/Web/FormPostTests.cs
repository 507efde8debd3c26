/*
 * Posts forms to the live server's hit route and compares what was sent with what the server's
 * database holds afterwards. One form must arrive unchanged and be stored once; the other must be
 * refused with a readable reason and store nothing.
 */
using Engine.Web;
using Integration.Tests.Support;

namespace Integration.Tests.Web;

public class FormPostTests
{
    [Fact]
    public async Task a_posted_form_reaches_the_server_with_spaces_punctuation_and_non_ascii_intact()
    {
        await using var server = await LiveServer.StartAsync();
        using var engine = new WebEngine();
        // The values hold characters with a meaning in form encoding: a bare + would be read as a
        // space, & and = would split the field, and % would start an escape. The emoji is a
        // surrogate pair in C#, so it must be encoded as one character.
        KeyValuePair<string, string>[] fields =
        [
            new("projectid", "11"),
            new("platform", "linux-x64"),
            new("version", "1.0 beta+2"),
            new("osfamily", "Linux"),
            new("os", "Linux 6.1 (Debian; x86_64) #1 SMP"),
            new("deviceid", "ü€😀 & = + % ; / ? #"),
        ];

        using var request = engine.Complete(engine.Web.PostForm(server.Api("/projects/hit"), fields));

        Assert.True(request.Succeeded, request.Error);
        Assert.Equal("POST", request.Method);
        Assert.Equal("ok", ((DownloadHandlerBuffer)request.DownloadHandler!).Text);
        var hit = Assert.Single(server.Host.Database.RecentHits(10));
        Assert.Equal(
            (11, "linux-x64", "1.0 beta+2", "Linux", "Linux 6.1 (Debian; x86_64) #1 SMP", "ü€😀 & = + % ; / ? #"),
            (hit.ProjectId, hit.Platform, hit.Version, hit.OsFamily, hit.Os, hit.DeviceId));
    }

    [Fact]
    public async Task a_form_the_server_refuses_is_an_http_error_with_the_reason_in_the_body()
    {
        await using var server = await LiveServer.StartAsync();
        using var engine = new WebEngine();

        using var request = engine.Complete(engine.Web.PostForm(server.Api("/projects/hit"), [new("projectid", "eleven")]));

        Assert.Equal("HTTP/1.1 400 Bad Request", request.Error);
        Assert.Equal("projectid must be an integer.", ((DownloadHandlerBuffer)request.DownloadHandler!).Text);
        // The refusal has to come before anything is stored.
        Assert.Equal(0, server.Host.Database.CountHits());
    }
}
