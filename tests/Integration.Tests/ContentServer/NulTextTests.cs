/*
 * Sends a NUL inside one text field of a hit or an event batch, to a server on each store in turn.
 * The theory data pairs a store with a label, and the test builds the body and picks the address
 * from that label. Each case must end in a 400 with a short reason and with both tables empty.
 */
using System.Net;
using System.Text;
using Integration.Tests.Support;

namespace Integration.Tests.ContentServer;

/// <summary>A NUL character in a device's text is refused alike on both stores, and nothing of that submission is kept.</summary>
public class NulTextTests
{
    public static TheoryData<string, string> Submissions()
    {
        var data = new TheoryData<string, string>();
        foreach (var store in new[] { Stores.Sqlite, Stores.Postgres })
        {
            // The first word of a label chooses the kind of body and the second the field that
            // gets the NUL: "hit os" becomes a form post with os set to the bad text.
            data.Add(store, "hit os");
            data.Add(store, "multipart-hit deviceid");
            data.Add(store, "event name");
            data.Add(store, "event parameter");
            data.Add(store, "event device");
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Submissions))]
    public async Task a_nul_in_any_text_is_a_bad_request_that_stores_nothing(string store, string where)
    {
        await using var server = await LiveServer.StartAsync(store);
        var field = where.Split(' ')[1];

        HttpContent body = where.Split(' ')[0] switch
        {
            "hit" => new FormUrlEncodedContent([new("projectid", "11"), new(field, "a\0b")]),
            "multipart-hit" => new MultipartFormDataContent { { new StringContent("11"), "projectid" }, { new StringContent("a\0b"), field } },
            _ => new StringContent(Batch(field), Encoding.UTF8, "application/json"),
        };
        // Both event and hit labels pass through here; "multipart-hit" does not start with
        // "event", so it goes to the hit address.
        var response = await server.Client.PostAsync(server.Api(where.StartsWith("event", StringComparison.Ordinal) ? "/analytics/events" : "/projects/hit"), body);
        var reason = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.InRange(reason.Length, 10, 200);
        Assert.Equal(0, server.Host.Database.CountHits());
        Assert.Equal(0, server.Host.Database.CountAnalyticsEvents());
    }

    /// <summary>A good event and, after it, one whose <paramref name="field"/> holds a NUL (written as JSON's \u0000).</summary>
    private static string Batch(string field)
    {
        var texts = new Dictionary<string, string> { ["name"] = "page_scanned", ["parameter"] = "3", ["device"] = "dev-1" };
        texts[field] = "a\\u0000b";
        return $$"""
            {"events": [
              {"kind": "event", "name": "ok", "timestamp": "2026-05-01T10:00:00Z", "device": "dev-1"},
              {"kind": "event", "name": "{{texts["name"]}}", "parameter": "{{texts["parameter"]}}", "timestamp": "2026-05-01T10:00:01Z", "device": "{{texts["device"]}}"}
            ]}
            """;
    }
}
