/*
 * Checks the token gate in front of the device API over real HTTP: a request with a missing,
 * altered or repeated token gets 401 and stores nothing, while the exact token reaches its route.
 * Each test starts its own LiveServer and disposes it at the end, so the row counts begin at zero.
 * Route names such as "POST-HIT" are labels that Send turns into HttpClient requests; the spelling
 * tests use RawHttp and derive headers and body from the target path. The last test mixes
 * successful, refused and failing requests, then searches the collected log for the token.
 */
using System.Net;
using System.Text;
using Integration.Tests.Support;

namespace Integration.Tests.ContentServer;

public class AccessTokenTests
{
    /// <summary>
    /// The rows carry labels because the real token is known only once a server runs. "twice" has
    /// no arm of its own in the test's switch, so a misspelt token label would also run as the
    /// repeated token.
    /// </summary>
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
        // A 401 alone would not show that a POST was stopped before its insert, so both tables are
        // counted.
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

    /// <summary>Routes match in any letter case, so the token must be asked for in every spelling too.</summary>
    public static TheoryData<string, string> Spellings()
    {
        // Four prefixes times eleven rows, plus the five odd paths at the end, give 49 cases, each
        // with its own server.
        var data = new TheoryData<string, string>();
        var b64 = TestSite.Base64(TestSite.BrochureIdentifier);
        foreach (var prefix in new[] { "/api", "/API", "/Api", "/aPI" })
        {
            data.Add("GET", $"{prefix}/apps/{b64}");
            data.Add("GET", $"{prefix}/projects/1/1");
            data.Add("GET", $"{prefix}/PROJECTS/1/1?debug=true;");
            data.Add("POST", $"{prefix}/projects/hit");
            data.Add("POST", $"{prefix}/Projects/HIT");
            data.Add("POST", $"{prefix}/analytics/events");
            data.Add("POST", $"{prefix}/Analytics/Events");
            // Unknown routes, wrong methods and the bare prefix must give the same 401 as real
            // routes, so the status tells a caller without the token nothing about which routes
            // exist.
            data.Add("GET", $"{prefix}/nothing/here");
            data.Add("GET", $"{prefix}/projects/hit");
            data.Add("DELETE", $"{prefix}/apps/{b64}");
            data.Add("GET", prefix);
        }

        // These reach the same route by path rewriting rather than letter case: "%61" decodes to
        // "a", so "/%61pi" means "/api", and "/x/../API" collapses to "/API".
        data.Add("POST", "/api//projects/hit");
        data.Add("POST", "/api/./projects/hit");
        data.Add("POST", "/x/../API/projects/hit");
        data.Add("POST", "/%61pi/projects/hit");
        data.Add("POST", "/API/projects/hit/");
        return data;
    }

    [Theory]
    [MemberData(nameof(Spellings))]
    public async Task every_spelling_of_an_api_path_needs_the_token_and_stores_nothing_without_it(string method, string target)
    {
        await using var server = await LiveServer.StartAsync();

        // HttpClient would collapse the dot segments and unescape "%61" before sending, which
        // would turn these cases into ordinary paths, so RawHttp sends the target.
        var (status, body) = await RawHttp.SendAsync(server.Host.BaseAddress, method, target, HitOrEventHeaders(target), HitOrEventBody(target));

        Assert.Equal(401, status);
        Assert.Equal("A valid access token is required.", body);
        Assert.Equal(0, server.Host.Database.CountHits());
        Assert.Equal(0, server.Host.Database.CountAnalyticsEvents());
    }

    [Theory]
    [InlineData("/API/projects/hit", 200)]
    [InlineData("/Api/Analytics/Events", 200)]
    [InlineData("/API/apps/bmwuYXJ2aWV3ZXIuYnJvY2h1cmU=", 200)]
    [InlineData("/Api/nothing/here", 404)]
    [InlineData("/api/projects/x/1", 404)]
    public async Task with_the_token_any_spelling_reaches_its_route_and_an_unknown_one_is_not_found(string path, int expected)
    {
        await using var server = await LiveServer.StartAsync();
        // The method is derived from the end of the path with an ordinal comparison, so a new row
        // ending in "HIT" or "events" would go out as a GET.
        var method = path.EndsWith("hit", StringComparison.Ordinal) || path.EndsWith("Events", StringComparison.Ordinal) ? "POST" : "GET";

        var (status, _) = await RawHttp.SendAsync(server.Host.BaseAddress, method, path + "?access_token=" + server.Token, HitOrEventHeaders(path), HitOrEventBody(path));

        Assert.Equal(expected, status);
        // One accepted POST adds one row to one of the two tables, so the sum is 1 for a hit or an
        // event batch, and 0 for a GET or a 404.
        Assert.Equal(expected == 200 && method == "POST" ? 1 : 0, server.Host.Database.CountHits() + server.Host.Database.CountAnalyticsEvents());
    }

    [Fact]
    public async Task the_token_never_reaches_the_servers_log()
    {
        await using var server = await LiveServer.StartAsync();
        // The faults are set before any request so that the later calls run into them: a bundle
        // cut off after 10 bytes and a 500 on a project route bring failures into the log check.
        server.Host.Faults.CutBodyAfter("/storage/" + TestSite.BundlePath, 10);
        server.Host.Faults.RespondWithStatus("/api/projects/1/2", 500);

        foreach (var route in new[] { "GET", "POST-HIT", "POST-EVENTS", "GET-UNKNOWN" })
        {
            await Send(server, route, "access_token=" + server.Token);
            // The upper-case token produces refused requests that still carry it in their URL; the
            // search below ignores case and so covers both forms.
            await Send(server, route, "access_token=" + server.Token.ToUpperInvariant());
        }

        await server.Client.GetAsync(server.Api("/projects/1/2"));
        await Assert.ThrowsAnyAsync<Exception>(() => server.Client.GetByteArrayAsync(server.Storage(TestSite.BundlePath)));
        await server.Client.GetStringAsync("/status?access_token=" + server.Token);

        // With an empty log the two checks below would pass without proving anything.
        Assert.NotEmpty(server.Log.Messages);
        Assert.DoesNotContain(server.Log.Messages, m => m.Contains(server.Token, StringComparison.OrdinalIgnoreCase));
        // The parameter name is searched for as well, so a logged query string fails even if its
        // value were masked.
        Assert.DoesNotContain(server.Log.Messages, m => m.Contains("access_token", StringComparison.Ordinal));
    }

    /// <summary>
    /// An empty tokenQuery drops the "?" too, so "missing" sends no query at all. "POST-EVENTS" is
    /// served by the default arm, which any unknown label would also reach.
    /// </summary>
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

    /// <summary>
    /// The body is chosen from the path alone, so GET and DELETE targets carry one too:
    /// "/api/nothing/here" is sent with "projectid=11".
    /// </summary>
    private static byte[] HitOrEventBody(string target) =>
        Encoding.UTF8.GetBytes(IsEvents(target)
            ? """{"events": [{"kind": "event", "name": "open", "parameter": null, "timestamp": "t", "device": "d"}]}"""
            : "projectid=11");

    /// <summary>
    /// The length is taken from the encoded bytes of the same body, 12 for "projectid=11", so
    /// header and body cannot drift apart.
    /// </summary>
    private static string HitOrEventHeaders(string target) =>
        $"Content-Type: {(IsEvents(target) ? "application/json" : "application/x-www-form-urlencoded")}\r\nContent-Length: {HitOrEventBody(target).Length}\r\n";

    private static bool IsEvents(string target) => target.Contains("events", StringComparison.OrdinalIgnoreCase);
}
