/*
 * Checks who may reach the publisher dashboard and what its CSV export hands out, over real HTTP
 * against a server started for each case. The refusal theory sends one request per row with a
 * credential that must not work, and the rollback theory logs in properly and varies only the csrf
 * value. Both publish spring and then summer, so summer is current at the start and a change of
 * the current release shows whether a rollback went through.
 */
using System.Net;
using System.Net.Http.Headers;
using Dashboard.Tests.Support;

namespace Dashboard.Tests;

public class DashboardAccessTests
{
    /// <summary>
    /// The first value picks the HTTP verb by its start and where the credential goes by its end; a
    /// plain GET or POST carries it in the query. The capitals in the targets are placeholders
    /// filled in by the test. Even the admin token is refused when it comes in the query.
    /// </summary>
    public static TheoryData<string, string> DeviceTokenUses() => new()
    {
        { "GET", "/admin?access_token=DEVICE" },
        { "GET", "/admin/csv/downloads?access_token=DEVICE" },
        { "GET", "/admin/csv/downloads?access_token=ADMIN" },
        { "POST", "/admin/releases/SPRING/current?access_token=DEVICE" },
        { "GET-BEARER-DEVICE", "/admin/csv/downloads" },
        { "POST-BEARER-DEVICE", "/admin/releases/SPRING/current" },
        { "GET-COOKIE-DEVICE", "/admin/csv/downloads" },
        { "GET-COOKIE-FORGED", "/admin/csv/downloads" },
    };

    [Theory]
    [MemberData(nameof(DeviceTokenUses))]
    public async Task the_dashboard_refuses_the_device_token_a_token_in_the_query_and_a_forged_session(string method, string target)
    {
        await using var server = await PublisherServer.StartAsync();
        var spring = await server.PublishAsync("spring", (11, "Spring"));
        var summer = await server.PublishAsync("summer", (11, "Summer"));
        // Without a cookie container the request carries just the Cookie header set below, if
        // there is one.
        using var client = new HttpClient(new SocketsHttpHandler { UseProxy = false, UseCookies = false }) { BaseAddress = new Uri(server.Host.BaseAddress) };
        // The replacements are case-sensitive, so ADMIN is filled in while the lower-case /admin
        // of the path stays as it is.
        using var request = new HttpRequestMessage(method.StartsWith("POST", StringComparison.Ordinal) ? HttpMethod.Post : HttpMethod.Get,
            target.Replace("DEVICE", server.Token, StringComparison.Ordinal).Replace("ADMIN", server.AdminToken, StringComparison.Ordinal).Replace("SPRING", spring, StringComparison.Ordinal));
        if (method.EndsWith("BEARER-DEVICE", StringComparison.Ordinal))
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", server.Token);
        }

        if (method.EndsWith("COOKIE-DEVICE", StringComparison.Ordinal) || method.EndsWith("COOKIE-FORGED", StringComparison.Ordinal))
        {
            // The forged value has two parts joined by a dot, and the server never issued it.
            var value = method.EndsWith("DEVICE", StringComparison.Ordinal) ? server.Token : "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA.AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA";
            request.Headers.Add("Cookie", "arviewer_admin=" + value);
        }

        if (request.Method == HttpMethod.Post)
        {
            request.Content = new FormUrlEncodedContent([new("csrf", "x")]);
        }

        var response = await client.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        // A refusal must not leak data in its body either: neither the dashboard's table nor the
        // header row of the downloads CSV.
        Assert.DoesNotContain("downloads-table", body);
        Assert.DoesNotContain("day,project id", body);
        // The POST rows ask for spring, so summer still being current shows that the request was
        // refused before it took effect.
        Assert.Equal(summer, server.Host.Releases.Current()[PublisherServer.Identifier]);
    }

    [Theory]
    [MemberData(nameof(PublisherServer.Stores), MemberType = typeof(PublisherServer))]
    public async Task a_rollback_form_posted_with_a_session_but_without_its_csrf_value_is_refused(string store)
    {
        await using var server = await PublisherServer.StartAsync(store);
        var spring = await server.PublishAsync("spring", (11, "Spring"));
        var summer = await server.PublishAsync("summer", (11, "Summer"));
        // Redirects are not followed, so the tests below see the redirect status itself. The
        // default cookie container keeps the session from the login and sends it with each later
        // request.
        using var client = new HttpClient(new SocketsHttpHandler { UseProxy = false, AllowAutoRedirect = false }) { BaseAddress = new Uri(server.Host.BaseAddress) };
        var login = await client.PostAsync("/admin/login", new FormUrlEncodedContent([new("token", server.AdminToken)]));
        var setCookie = login.Headers.GetValues("Set-Cookie").Single();

        // The session is valid here and only the csrf value is wrong, which is why the answer is
        // Forbidden and not Unauthorized.
        var withoutCsrf = await client.PostAsync($"/admin/releases/{spring}/current", new FormUrlEncodedContent([new("csrf", "guessed")]));
        var page = await client.GetStringAsync("/admin");
        // The right value is read from the hidden field of the page, as a browser would post it.
        // If the field were missing, the group would be empty and the second post would go out
        // with an empty value.
        var csrf = System.Text.RegularExpressions.Regex.Match(page, "name=\"csrf\" value=\"([^\"]+)\"").Groups[1].Value;
        var withCsrf = await client.PostAsync($"/admin/releases/{spring}/current", new FormUrlEncodedContent([new("csrf", csrf)]));

        Assert.Equal(HttpStatusCode.Redirect, login.StatusCode);
        Assert.Contains("httponly", setCookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", setCookie, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(server.AdminToken, setCookie);
        Assert.Equal(HttpStatusCode.Forbidden, withoutCsrf.StatusCode);
        Assert.Equal(HttpStatusCode.Redirect, withCsrf.StatusCode);
        Assert.Equal(spring, server.Host.Releases.Current()[PublisherServer.Identifier]);
        // Two distinct ids make sure the check above really saw a change of release.
        Assert.NotEqual(summer, spring);
    }

    [Theory]
    [MemberData(nameof(PublisherServer.Stores), MemberType = typeof(PublisherServer))]
    public async Task a_csv_export_quotes_device_texts_and_disarms_ones_a_spreadsheet_would_run(string store)
    {
        await using var server = await PublisherServer.StartAsync(store);
        await server.EventsAsync(("screen", "=HYPERLINK(\"http://x\")", null), ("screen", "Tour, \"big\" screen", null));

        var csv = await server.AdminClient.GetStringAsync("/admin/csv/screens");

        // The first text begins with an equals sign, so it gets a leading apostrophe that makes a
        // spreadsheet take it as text; its quotes are doubled and the field is quoted. The second
        // is only quoted, for its comma and quotes. Each was seen once, and each row, the last
        // included, ends in CRLF.
        Assert.Equal("screen,views\r\n\"'=HYPERLINK(\"\"http://x\"\")\",1\r\n\"Tour, \"\"big\"\" screen\",1\r\n", csv);
    }
}
