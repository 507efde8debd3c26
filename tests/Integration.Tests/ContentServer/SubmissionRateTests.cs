using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using ContentServer.Hosting;
using Integration.Tests.Support;

namespace Integration.Tests.ContentServer;

/// <summary>
/// One client address may have only so many rows stored per second: a flood is cut with 429 and
/// Retry-After while other devices, each at its own pace, go on being stored. The addresses are the
/// devices' own as the local proxy forwards them.
/// </summary>
public class SubmissionRateTests
{
    [Fact]
    public async Task a_flood_from_one_address_is_cut_while_other_devices_are_stored()
    {
        var site = TestSite.Create();
        var token = RandomNumberGenerator.GetHexString(32, lowercase: true);

        // One row a second: the bucket holds two full batches, and the test is over long before it refills.
        await using var host = await ContentServerHost.StartAsync(new ContentServerOptions
        {
            SiteDirectory = site,
            AccessToken = token,
            SubmissionRowsPerSecond = 1,
        });
        using var client = LiveServer.NewClient();
        try
        {
            var flood = new List<HttpResponseMessage>();
            for (var i = 0; i < 3; i++)
            {
                flood.Add(await client.SendAsync(Batch(host, token, "127.0.0.2", 1000)));
            }

            var device = await client.SendAsync(Batch(host, token, "127.0.0.3", 20));
            var hit = await client.SendAsync(new HttpRequestMessage(HttpMethod.Post, $"{host.ApiBaseUrl}/projects/hit?access_token={token}")
            {
                Content = new FormUrlEncodedContent([new("projectid", "11")]),
                Headers = { { "X-Forwarded-For", "127.0.0.4" } },
            });

            Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], flood.Select(r => r.StatusCode));
            Assert.True(int.Parse(Assert.Single(flood[2].Headers.GetValues("Retry-After")), System.Globalization.CultureInfo.InvariantCulture) >= 1);
            Assert.Equal(HttpStatusCode.OK, device.StatusCode);
            Assert.Equal(HttpStatusCode.OK, hit.StatusCode);
            Assert.Equal(2020, host.Database.CountAnalyticsEvents());
            Assert.Equal(1, host.Database.CountHits());
        }
        finally
        {
            TestSite.Delete(site);
        }
    }

    /// <summary>A batch of <paramref name="events"/> events from the device at <paramref name="device"/>, as the local proxy forwards it.</summary>
    private static HttpRequestMessage Batch(ContentServerHost host, string token, string device, int events)
    {
        var body = JsonSerializer.Serialize(new
        {
            events = Enumerable.Range(0, events).Select(i => new { kind = "event", name = "page_scanned", parameter = i.ToString(System.Globalization.CultureInfo.InvariantCulture), timestamp = "2026-05-01T10:00:00Z", device }),
        });
        return new HttpRequestMessage(HttpMethod.Post, host.ApiBaseUrl + "/analytics/events?access_token=" + token)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
            Headers = { { "X-Forwarded-For", device } },
        };
    }
}
