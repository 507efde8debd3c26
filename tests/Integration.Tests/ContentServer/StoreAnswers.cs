using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using ContentServer.Hosting;
using Integration.Tests.Support;

namespace Integration.Tests.ContentServer;

/// <summary>What the tests of a failing store send and how they check a refusal.</summary>
internal static class StoreAnswers
{
    public static readonly string Token = new('d', 32);
    public static readonly string AdminToken = new('f', 32);

    public static Task<ContentServerHost> StartAsync(string site, string? postgres, Engine.Logging.MemoryLogSink log, string? sqlitePath = null, int poolSize = ContentServerOptions.DefaultDatabasePoolSize) =>
        ContentServerHost.StartAsync(new ContentServerOptions
        {
            SiteDirectory = site,
            AccessToken = Token,
            AdminToken = AdminToken,
            PostgresConnectionString = postgres,
            DatabasePath = sqlitePath,
            DatabasePoolSize = poolSize,
            Log = new Engine.Logging.Logger(log),
        });

    public static HttpClient AdminClient(TimeSpan? timeout = null)
    {
        var client = LiveServer.NewClient(timeout);
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", AdminToken);
        return client;
    }

    public static Task<HttpResponseMessage> PublishAsync(HttpClient client, string baseAddress, string marker) =>
        client.PostAsync(baseAddress + "/admin/api/releases", ReleaseArchives.Content(ReleaseArchives.Release(marker)));

    /// <summary>The marker of the release whose project list the node serves; null for the site's own catalogue.</summary>
    public static async Task<string?> ServedNameAsync(HttpClient client, string baseAddress)
    {
        var response = await client.GetAsync($"{baseAddress}/api/projects/{TestSite.BrochureAppId}/1?access_token={Token}");
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"{(int)response.StatusCode}: {body}");
        return JsonNode.Parse(body)!["name"]?.GetValue<string>();
    }

    public static Task<HttpResponseMessage> HitAsync(HttpClient client, string baseAddress, string key)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, $"{baseAddress}/api/projects/hit?access_token={Token}")
        {
            Content = new FormUrlEncodedContent([new("projectid", "11"), new("deviceid", key)]),
        };
        request.Headers.Add("Idempotency-Key", key);
        return client.SendAsync(request);
    }

    public static Task<HttpResponseMessage> EventsAsync(HttpClient client, string baseAddress, string key)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, $"{baseAddress}/api/analytics/events?access_token={Token}")
        {
            Content = new StringContent("""{"events": [{"kind": "event", "name": "opened"}]}""", System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("Idempotency-Key", key);
        return client.SendAsync(request);
    }

    /// <summary>Sends a hit again, as a device does, until it is taken; a pooled connection the outage broke may cost a try.</summary>
    public static async Task ResendUntilStoredAsync(HttpClient client, string baseAddress, string key)
    {
        HttpResponseMessage response;
        var tries = 0;
        while ((response = await HitAsync(client, baseAddress, key)).StatusCode != HttpStatusCode.OK && ++tries < 20)
        {
            await Task.Delay(250);
        }

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    /// <summary>The answer of a store fault: the status, a Retry-After and one plain line saying why; the reason.</summary>
    public static async Task<string> AssertRefusedAsync(HttpResponseMessage response, HttpStatusCode status = HttpStatusCode.ServiceUnavailable)
    {
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == status, $"{(int)response.StatusCode}: {body}");
        Assert.NotNull(response.Headers.RetryAfter);
        Assert.StartsWith("text/plain", response.Content.Headers.ContentType?.ToString());
        var line = body.TrimEnd('\n');
        Assert.False(string.IsNullOrWhiteSpace(line));
        Assert.DoesNotContain('\n', line);
        return line;
    }
}
