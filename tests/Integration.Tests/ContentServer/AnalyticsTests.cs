/*
 * Checks what the analytics events route stores: a well-formed batch becomes one row per entry
 * with its text unchanged, and a malformed one gets a 400 and leaves no row. The first test runs
 * for each store that Stores.Both supplies, the second on LiveServer's default. Rows are read
 * straight from the host's database.
 */
using System.Net;
using System.Text;
using Integration.Tests.Support;

namespace Integration.Tests.ContentServer;

public class AnalyticsTests
{
    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task a_batch_of_events_and_screens_is_stored_row_by_row(string store)
    {
        await using var server = await LiveServer.StartAsync(store);
        // The escaped quotes, semicolon and markup must come back as plain text, and the null
        // parameter must stay null rather than become an empty string.
        const string body = """
            {"events": [
              {"kind": "event", "name": "project_opened", "parameter": "Brochure \"spring\"; <b>", "timestamp": "2026-05-01T10:00:00Z", "device": "dev-1"},
              {"kind": "screen", "name": "Catalogue", "parameter": null, "timestamp": "2026-05-01T10:00:01Z", "device": "dev-1"}
            ]}
            """;

        var response = await server.Client.PostAsync(server.Api("/analytics/events"), new StringContent(body, Encoding.UTF8, "application/json"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Sorting by Id puts the rows in the order of the batch, whatever order the query returns.
        var rows = server.Host.Database.RecentAnalyticsEvents(10).OrderBy(r => r.Id).ToArray();
        Assert.Equal(2, rows.Length);
        Assert.Equal(("event", "project_opened", "Brochure \"spring\"; <b>", "2026-05-01T10:00:00Z", "dev-1"),
            (rows[0].Kind, rows[0].Name, rows[0].Parameter, rows[0].Timestamp, rows[0].Device));
        Assert.Equal(("screen", "Catalogue", (string?)null, "2026-05-01T10:00:01Z", "dev-1"),
            (rows[1].Kind, rows[1].Name, rows[1].Parameter, rows[1].Timestamp, rows[1].Device));
    }

    /// <summary>
    /// The cases run from broken JSON, through valid JSON of the wrong shape, to a single bad
    /// entry. In the last one a valid event precedes a null, so it fails if entries are stored
    /// before the whole batch is checked.
    /// </summary>
    [Theory]
    [InlineData("{\"events\": [")]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("{}")]
    [InlineData("{\"events\": 3}")]
    [InlineData("{\"events\": [{\"kind\": \"click\", \"name\": \"a\"}]}")]
    [InlineData("{\"events\": [{\"kind\": \"event\"}]}")]
    [InlineData("{\"events\": [{\"kind\": \"event\", \"name\": \"a\"}, null]}")]
    public async Task a_malformed_batch_is_a_bad_request_and_stores_nothing(string body)
    {
        await using var server = await LiveServer.StartAsync();

        var response = await server.Client.PostAsync(server.Api("/analytics/events"), new StringContent(body, Encoding.UTF8, "application/json"));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(0, server.Host.Database.CountAnalyticsEvents());
    }
}
