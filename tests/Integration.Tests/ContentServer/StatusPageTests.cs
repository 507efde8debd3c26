/*
 * Requests the server's HTML status page after sending it hits and events, and checks what the
 * page may reveal. Values sent by devices must appear encoded and shortened, device ids must not
 * appear at all, and the number of rows is limited. A request without a valid token gets a fixed
 * refusal instead of the page.
 */
using System.Net;
using System.Text;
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
        // The hit puts markup and ampersands into fields that the page displays, so it has to be
        // stored before the page is fetched.
        await server.Client.PostAsync(server.Api("/projects/hit"), new FormUrlEncodedContent(
            [new("projectid", "11"), new("os", "<script>alert(1)</script>"), new("platform", "linux&x64"), new("deviceid", "dev&1")]));

        var response = await server.Client.GetAsync(path + "?access_token=" + server.Token);
        var html = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.Contains(TestSite.BrochureIdentifier, html);
        Assert.Contains(WebUtility.HtmlEncode(TestSite.PlusIdentifier), html);
        Assert.Contains(WebUtility.HtmlEncode(TestSite.SlashIdentifier), html);
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", html);
        Assert.Contains("linux&amp;x64", html);
        // This searches the whole page, so the page's own markup must not contain a plain script
        // tag either.
        Assert.DoesNotContain("<script>", html);
    }

    [Theory]
    [InlineData("/", "")]
    [InlineData("/status", "")]
    [InlineData("/STATUS", "")]
    [InlineData("/status", "?access_token=00000000000000000000000000000000")]
    [InlineData("/", "?access_token=00000000000000000000000000000000")]
    public async Task without_the_token_the_status_page_is_refused_and_shows_nothing(string path, string query)
    {
        await using var server = await LiveServer.StartAsync();
        await server.Client.PostAsync(server.Api("/projects/hit"), new FormUrlEncodedContent([new("projectid", "11"), new("os", "secret-os")]));

        var response = await server.Client.GetAsync(path + query);
        var body = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        // Comparing the entire body, not a part of it, proves that no app and no hit is mentioned
        // in the refusal.
        Assert.Equal("A valid access token is required.", body);
    }

    [Fact]
    public async Task device_identifiers_are_never_shown_long_values_are_cut_and_rows_are_bounded()
    {
        await using var server = await LiveServer.StartAsync();
        // 250 characters in all. The page keeps the first 64, "Linux " and 58 times x, so " end"
        // can show up only if the value was not cut.
        var longOs = "Linux " + new string('x', 240) + " end";
        // 60 hits exceed the 50 rows the page shows. Each has its own device id ending in
        // "-secret", so one search finds any that leaks.
        for (var i = 0; i < 60; i++)
        {
            await server.Client.PostAsync(server.Api("/projects/hit"), new FormUrlEncodedContent(
                [new("projectid", i.ToString()), new("os", longOs), new("deviceid", $"device-{i:D3}-secret")]));
        }

        var events = """{"events": [{"kind": "event", "name": "open", "parameter": "PPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPPP", "timestamp": "t", "device": "event-device-secret"}]}""";
        await server.Client.PostAsync(server.Api("/analytics/events"), new StringContent(events, Encoding.UTF8, "application/json"));

        var html = await server.Client.GetStringAsync("/status?access_token=" + server.Token);

        Assert.DoesNotContain("-secret", html);
        Assert.DoesNotContain(" end", html);
        Assert.Contains(longOs[..64] + "\u2026", html);
        Assert.Contains(new string('P', 64) + "\u2026", html);
        // 64 letters followed by an ellipsis is the longest form allowed, so a run of 65 means the
        // cut came too late.
        Assert.DoesNotContain(new string('P', 65), html);
        Assert.Contains("60 in all", html);
        // Splitting yields one piece more than there are matches, so subtracting 1 gives the rows
        // shown: 50, though the page states the full total of 60.
        Assert.Equal(50, html.Split(longOs[..64]).Length - 1);
        Assert.InRange(html.Length, 1, 64 * 1024);
    }
}
