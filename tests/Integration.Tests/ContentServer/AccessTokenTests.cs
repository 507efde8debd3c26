using System.Net;
using System.Text;
using Integration.Tests.Support;

namespace Integration.Tests.ContentServer;

public class AccessTokenTests
{
    public static TheoryData<string, string> BadTokens() => new()
    {
        { "GET", "missing" },
        { "GET", "wrong" },
        { "GET", "upper-case" },
        { "GET", "longer" },
        { "GET", "twice" },
        { "POST-HIT", "missing" },
        { "POST-HIT", "wrong" },
        { "POST-EVENTS", "missing" },
        { "POST-EVENTS", "wrong" },
        { "GET-UNKNOWN", "missing" },
    };

    [Theory]
    [MemberData(nameof(BadTokens))]
    public async Task every_api_route_refuses_a_request_without_the_exact_token(string route, string token)
    {
        await using var server = await LiveServer.StartAsync();
        var tokenQuery = token switch
        {
            "missing" => string.Empty,
            "wrong" => "access_token=" + new string('0', 32),
            "upper-case" => "access_token=" + server.Token.ToUpperInvariant(),
            "longer" => "access_token=" + server.Token + "0",
            _ => $"access_token={server.Token}&access_token={server.Token}",
        };

        var response = await Send(server, route, tokenQuery);

        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        Assert.Equal(0, server.Host.Database.CountHits());
        Assert.Equal(0, server.Host.Database.CountAnalyticsEvents());
    }

    [Theory]
    [InlineData("GET")]
    [InlineData("POST-HIT")]
    [InlineData("POST-EVENTS")]
    public async Task the_right_token_is_let_through(string route)
    {
        await using var server = await LiveServer.StartAsync();

        var response = await Send(server, route, "access_token=" + server.Token);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Fact]
    public async Task the_token_never_reaches_the_servers_log()
    {
        await using var server = await LiveServer.StartAsync();
        server.Host.Faults.CutBodyAfter("/storage/" + TestSite.BundlePath, 10);
        server.Host.Faults.RespondWithStatus("/api/projects/1/2", 500);

        foreach (var route in new[] { "GET", "POST-HIT", "POST-EVENTS", "GET-UNKNOWN" })
        {
            await Send(server, route, "access_token=" + server.Token);
            await Send(server, route, "access_token=" + server.Token.ToUpperInvariant());
        }

        await server.Client.GetAsync(server.Api("/projects/1/2"));
        await Assert.ThrowsAnyAsync<Exception>(() => server.Client.GetByteArrayAsync(server.Storage(TestSite.BundlePath)));
        await server.Client.GetStringAsync("/status");

        Assert.NotEmpty(server.Log.Messages);
        Assert.DoesNotContain(server.Log.Messages, m => m.Contains(server.Token, StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(server.Log.Messages, m => m.Contains("access_token", StringComparison.Ordinal));
    }

    private static Task<HttpResponseMessage> Send(LiveServer server, string route, string tokenQuery)
    {
        var api = server.Host.ApiBaseUrl;
        var query = tokenQuery.Length == 0 ? string.Empty : "?" + tokenQuery;
        return route switch
        {
            "GET" => server.Client.GetAsync($"{api}/apps/{TestSite.Base64(TestSite.BrochureIdentifier)}{query}"),
            "GET-UNKNOWN" => server.Client.GetAsync($"{api}/nothing/here{query}"),
            "POST-HIT" => server.Client.PostAsync($"{api}/projects/hit{query}", new FormUrlEncodedContent([new("projectid", "11")])),
            _ => server.Client.PostAsync(
                $"{api}/analytics/events{query}",
                new StringContent("""{"events": [{"kind": "event", "name": "open", "parameter": null, "timestamp": "t", "device": "d"}]}""", Encoding.UTF8, "application/json")),
        };
    }
}
