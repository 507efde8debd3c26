using System.Net;
using Integration.Tests.Support;

namespace Integration.Tests.ContentServer;

public class StatusPageTests
{
    [Theory]
    [InlineData("/")]
    [InlineData("/status")]
    public async Task the_status_page_lists_apps_and_hits_with_every_value_html_encoded(string path)
    {
        await using var server = await LiveServer.StartAsync();
        await server.Client.PostAsync(server.Api("/projects/hit"), new FormUrlEncodedContent(
            [new("projectid", "11"), new("os", "<script>alert(1)</script>"), new("deviceid", "dev&1")]));

        var response = await server.Client.GetAsync(path);
        var html = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.Contains(TestSite.BrochureIdentifier, html);
        Assert.Contains(WebUtility.HtmlEncode(TestSite.PlusIdentifier), html);
        Assert.Contains(WebUtility.HtmlEncode(TestSite.SlashIdentifier), html);
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", html);
        Assert.Contains("dev&amp;1", html);
        Assert.DoesNotContain("<script>", html);
    }
}
