/*
 * Checks the publishing routes under /admin/api: they refuse anything but the admin token in a
 * bearer header, that token opens no device route, and a server started without one keeps
 * publishing off. Two tests run on LiveServer and publish through ReleaseClient. The other two
 * start ContentServerHost directly to choose the tokens themselves, so they create the site
 * directory and delete it in a finally block. Refused requests are judged by their status and also
 * by what is left in the release list or on disk.
 */
using System.Net;
using System.Net.Http.Headers;
using Integration.Tests.Support;

namespace Integration.Tests.ContentServer;

public class AdminTokenTests
{
    /// <summary>
    /// Four routes times seven credentials give 28 cases. The test reads the credential label in
    /// three places: the query switch, the Authorization switch and the if after it. A label that
    /// none of them matches sends no credential, just like "none".
    /// </summary>
    public static TheoryData<string, string> Refusals()
    {
        var data = new TheoryData<string, string>();
        foreach (var route in new[] { "upload", "list", "make current", "unknown" })
        {
            foreach (var credential in new[] { "none", "device token as bearer", "device token in query", "admin token in query", "wrong bearer", "admin token as basic", "admin token with device token" })
            {
                data.Add(route, credential);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task admin_routes_refuse_every_credential_but_the_admin_token_as_a_bearer_header(string route, string credential)
    {
        await using var server = await LiveServer.StartAsync();
        // A release is published first so that "make current" has an existing id to name and the
        // list at the end has a known content to compare with.
        var spring = await ReleaseClient.PublishOkAsync(server, ReleaseArchives.Release("spring"));
        var summer = ReleaseArchives.Release("summer");
        var query = credential switch
        {
            "device token in query" => "?access_token=" + server.Token,
            "admin token in query" => "?access_token=" + server.AdminToken,
            _ => string.Empty,
        };
        using var request = new HttpRequestMessage(
            route is "list" or "unknown" ? HttpMethod.Get : HttpMethod.Post,
            route switch
            {
                "upload" => "/admin/api/releases",
                "list" => "/admin/api/releases",
                "make current" => $"/admin/api/releases/{spring}/current",
                _ => "/admin/api/nothing/here",
            } + query);
        // The upload carries a well-formed archive other than the published one, so the refusal
        // cannot be blamed on the content and a publish that slipped through would show in the
        // list.
        if (route == "upload")
        {
            request.Content = ReleaseArchives.Content(summer);
        }

        request.Headers.Authorization = credential switch
        {
            "device token as bearer" => new AuthenticationHeaderValue("Bearer", server.Token),
            "wrong bearer" => new AuthenticationHeaderValue("Bearer", new string('0', 32)),
            "admin token as basic" => new AuthenticationHeaderValue("Basic", server.AdminToken),
            _ => null,
        };
        // The typed Authorization property holds a single value, so the pair is added without
        // validation. The admin token comes first, so a server that looked only at the first value
        // would let the request in and fail this case.
        if (credential == "admin token with device token")
        {
            request.Headers.TryAddWithoutValidation("Authorization", ["Bearer " + server.AdminToken, "Bearer " + server.Token]);
        }

        var response = await server.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        Assert.Equal("Bearer", response.Headers.WwwAuthenticate.Single().Scheme);
        // The comparison covers the whole map, so an added release fails it as surely as a changed
        // one.
        Assert.Equal(new Dictionary<string, bool> { [spring] = true }, await ReleaseClient.ListAsync(server));
    }

    [Fact]
    public async Task the_admin_token_opens_no_device_route_and_neither_token_reaches_the_log()
    {
        await using var server = await LiveServer.StartAsync();
        await ReleaseClient.PublishOkAsync(server, ReleaseArchives.Release("spring"));
        // Three bytes are no archive; this adds a failed upload to the log searched below, next to
        // the good one. Its result is not checked.
        await ReleaseClient.PublishAsync(server, [1, 2, 3]);

        // The admin token is tried both where device routes take their token, in the query, and
        // where admin routes take theirs, in the header.
        var withAdminToken = await server.Client.GetAsync($"{server.Host.ApiBaseUrl}/projects/1/1?access_token={server.AdminToken}");
        using var bearer = new HttpRequestMessage(HttpMethod.Get, $"{server.Host.ApiBaseUrl}/projects/1/1");
        bearer.Headers.Authorization = new AuthenticationHeaderValue("Bearer", server.AdminToken);
        var withBearer = await server.Client.SendAsync(bearer);

        Assert.Equal(HttpStatusCode.Unauthorized, withAdminToken.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, withBearer.StatusCode);
        Assert.NotEmpty(server.Log.Messages);
        Assert.DoesNotContain(server.Log.Messages, m => m.Contains(server.AdminToken, StringComparison.OrdinalIgnoreCase) || m.Contains(server.Token, StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public async Task a_server_started_without_an_admin_token_keeps_publishing_off()
    {
        var site = TestSite.Create();
        try
        {
            // No AdminToken is set. The host is disposed when the try block ends, before the
            // finally block deletes the directory it works in.
            await using var host = await global::ContentServer.Hosting.ContentServerHost.StartAsync(new() { SiteDirectory = site, AccessToken = new string('a', 32) });
            using var client = LiveServer.NewClient();
            using var request = new HttpRequestMessage(HttpMethod.Post, host.BaseAddress + "/admin/api/releases") { Content = ReleaseArchives.Content(ReleaseArchives.Release("spring")) };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", new string('a', 32));

            var response = await client.SendAsync(request);

            // The answer is 403 rather than 401, and the refused upload must not even have created
            // the "releases" directory.
            Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
            Assert.Empty(host.Releases.List());
            Assert.False(Directory.Exists(Path.Combine(site, "releases")));
        }
        finally
        {
            TestSite.Delete(site);
        }
    }

    [Theory]
    [InlineData("same as the access token", "must differ from the access token")]
    [InlineData("upper case", "admin token must be 32 lower-case hexadecimal")]
    [InlineData("short", "admin token must be 32 lower-case hexadecimal")]
    public async Task a_start_with_an_unusable_admin_token_is_refused_without_repeating_it(string fault, string reason)
    {
        var site = TestSite.Create();
        var token = new string('c', 32);
        // Each value breaks one rule: equal to the access token, 32 characters but upper case, or
        // hexadecimal but only 4 characters long. "short" is the default arm.
        var admin = fault switch
        {
            "same as the access token" => token,
            "upper case" => new string('D', 32),
            _ => "d0d0",
        };
        try
        {
            // ThrowsAsync wants exactly ArgumentException, so a derived type such as
            // ArgumentNullException would fail the test.
            var failure = await Assert.ThrowsAsync<ArgumentException>(() => global::ContentServer.Hosting.ContentServerHost.StartAsync(new()
            {
                SiteDirectory = site,
                AccessToken = token,
                AdminToken = admin,
            }));

            Assert.Contains(reason, failure.Message);
            Assert.DoesNotContain(admin, failure.Message);
        }
        finally
        {
            TestSite.Delete(site);
        }
    }
}
