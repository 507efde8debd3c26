using System.Net;
using System.Text;
using Integration.Tests.Support;

namespace Integration.Tests.ContentServer;

/// <summary>A client names a submission in the Idempotency-Key header and sends the same name with each retry.</summary>
public class SubmissionIdTests
{
    private const string Batch = """
        {"events": [
          {"kind": "event", "name": "page_scanned", "parameter": "3", "timestamp": "2026-05-01T10:00:00Z", "device": "dev-1"},
          {"kind": "screen", "name": "Catalogue", "timestamp": "2026-05-01T10:00:01Z", "device": "dev-1"}
        ]}
        """;

    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task a_hit_and_a_batch_sent_many_times_at_once_under_one_name_are_stored_once(string store)
    {
        await using var server = await LiveServer.StartAsync(store);

        var sends = Enumerable.Range(0, 16).SelectMany(_ => new[]
        {
            server.Client.SendAsync(Named(HttpMethod.Post, server.Api("/projects/hit"), "hit-1", new FormUrlEncodedContent([new("projectid", "11")]))),
            server.Client.SendAsync(Named(HttpMethod.Post, server.Api("/analytics/events"), "batch-1", new StringContent(Batch, Encoding.UTF8, "application/json"))),
        });
        var responses = await Task.WhenAll(sends);

        Assert.All(responses, r => Assert.Equal(HttpStatusCode.OK, r.StatusCode));
        Assert.Equal(1, server.Host.Database.CountHits());
        Assert.Equal(2, server.Host.Database.CountAnalyticsEvents());
    }

    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task submissions_under_other_names_or_none_are_all_stored(string store)
    {
        await using var server = await LiveServer.StartAsync(store);

        foreach (var name in new[] { "a", "b", null, null })
        {
            await server.Client.SendAsync(Named(HttpMethod.Post, server.Api("/projects/hit"), name, new FormUrlEncodedContent([new("projectid", "11")])));
            await server.Client.SendAsync(Named(HttpMethod.Post, server.Api("/analytics/events"), name, new StringContent(Batch, Encoding.UTF8, "application/json")));
        }

        Assert.Equal(4, server.Host.Database.CountHits());
        Assert.Equal(8, server.Host.Database.CountAnalyticsEvents());
    }

    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task a_name_used_again_for_other_content_is_refused_and_the_first_content_stays(string store)
    {
        await using var server = await LiveServer.StartAsync(store);
        var otherBatch = Batch.Replace("page_scanned", "page_lost", StringComparison.Ordinal);

        async Task<HttpStatusCode> Hit(string projectId) =>
            (await server.Client.SendAsync(Named(HttpMethod.Post, server.Api("/projects/hit"), "hit-1", new FormUrlEncodedContent([new("projectid", projectId), new("os", "Android 14")])))).StatusCode;
        async Task<HttpStatusCode> Events(string body) =>
            (await server.Client.SendAsync(Named(HttpMethod.Post, server.Api("/analytics/events"), "batch-1", new StringContent(body, Encoding.UTF8, "application/json")))).StatusCode;

        var answers = new[]
        {
            await Hit("11"), await Hit("11"), await Hit("12"), await Hit("11"),
            await Events(Batch), await Events(Batch), await Events(otherBatch), await Events(Batch),
        };

        Assert.Equal(
            [HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.UnprocessableEntity, HttpStatusCode.OK,
             HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.UnprocessableEntity, HttpStatusCode.OK],
            answers);
        Assert.Equal(11, Assert.Single(server.Host.Database.RecentHits(10)).ProjectId);
        Assert.Equal(["Catalogue", "page_scanned"], server.Host.Database.RecentAnalyticsEvents(10).Select(e => e.Name).Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("Idempotency-Key: \r\n")]
    [InlineData("Idempotency-Key: two words\r\n")]
    [InlineData("Idempotency-Key: tab\there\r\n")]
    [InlineData("Idempotency-Key: a\r\nIdempotency-Key: b\r\n")]
    [InlineData("Idempotency-Key: 0123456789012345678901234567890123456789012345678901234567890123456789012345678901234567890123456789012345678901234567890123456789\r\n")]
    public async Task an_unusable_name_is_a_bad_request_and_stores_nothing(string header)
    {
        await using var server = await LiveServer.StartAsync();
        var hitBody = Encoding.ASCII.GetBytes("projectid=11");
        var batchBody = Encoding.UTF8.GetBytes(Batch);

        var hit = await RawHttp.SendAsync(server.Host.BaseAddress, "POST", "/api/projects/hit?access_token=" + server.Token,
            header + $"Content-Type: application/x-www-form-urlencoded\r\nContent-Length: {hitBody.Length}\r\n", hitBody);
        var batch = await RawHttp.SendAsync(server.Host.BaseAddress, "POST", "/api/analytics/events?access_token=" + server.Token,
            header + $"Content-Type: application/json\r\nContent-Length: {batchBody.Length}\r\n", batchBody);

        Assert.Equal(400, hit.Status);
        Assert.Equal(400, batch.Status);
        Assert.Contains("Idempotency-Key", hit.Body);
        Assert.Equal(0, server.Host.Database.CountHits());
        Assert.Equal(0, server.Host.Database.CountAnalyticsEvents());
    }

    private static HttpRequestMessage Named(HttpMethod method, string url, string? name, HttpContent content)
    {
        var request = new HttpRequestMessage(method, url) { Content = content };
        if (name is not null)
        {
            request.Headers.Add("Idempotency-Key", name);
        }

        return request;
    }
}
