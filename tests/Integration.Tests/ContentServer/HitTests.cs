/*
 * Follows a hit from the posted form to the row in the database. The first two tests run against
 * each store that Stores.Both supplies and check that every field, and the hits themselves across
 * a restart, are kept. The others send forms without a usable project id, or a body that is no
 * form, and expect 400 with nothing stored.
 */
using System.Net;
using System.Text;
using Integration.Tests.Support;
using Tests.Shared;

namespace Integration.Tests.ContentServer;

public class HitTests
{
    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task a_hit_form_is_stored_with_every_field_as_sent(string store)
    {
        await using var server = await LiveServer.StartAsync(store);
        // A second of slack on either side keeps rounding of the stored time from failing the
        // range check.
        var before = DateTime.UtcNow.AddSeconds(-1);

        // The values hold characters that mean something in a form body (&, =, +, ;, #) as well as
        // a non-ASCII letter, so a slip in decoding or storing shows up as a changed field.
        var response = await server.Client.PostAsync(server.Api("/projects/hit"), new FormUrlEncodedContent(
        [
            new("projectid", "11"),
            new("platform", "linux-x64"),
            new("version", "2.4.0 (build 17)"),
            new("osfamily", "Linux"),
            new("os", "Linux 6.1 (Debian; x86_64) #1 SMP"),
            new("deviceid", "a1b2&c3=d4+é"),
        ]));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("ok", await response.Content.ReadAsStringAsync());
        var hit = Assert.Single(server.Host.Database.RecentHits(10));
        Assert.Equal(11, hit.ProjectId);
        Assert.Equal("linux-x64", hit.Platform);
        Assert.Equal("2.4.0 (build 17)", hit.Version);
        Assert.Equal("Linux", hit.OsFamily);
        Assert.Equal("Linux 6.1 (Debian; x86_64) #1 SMP", hit.Os);
        Assert.Equal("a1b2&c3=d4+é", hit.DeviceId);
        // RoundtripKind keeps the kind written in the text; a plain parse would turn a UTC time
        // into local time, and the Kind check would fail.
        var receivedAt = DateTime.Parse(hit.ReceivedAt, null, System.Globalization.DateTimeStyles.RoundtripKind);
        Assert.Equal(DateTimeKind.Utc, receivedAt.Kind);
        Assert.InRange(receivedAt, before, DateTime.UtcNow.AddSeconds(1));
    }

    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task hits_survive_a_restart_of_the_server_on_the_same_database(string store)
    {
        var site = TestSite.Create();
        string? database = null;
        // Only the Postgres run creates a database and fills in its name; otherwise both stay
        // null, and the clean-up below has nothing to drop.
        var postgres = store == Stores.Postgres ? TestPostgres.CreateDatabase(out database) : null;
        try
        {
            var token = new string('a', 32);
            for (var run = 0; run < 2; run++)
            {
                // Each pass disposes its host before the next one starts, which is the restart
                // under test. Site, token and connection string stay the same.
                await using var host = await global::ContentServer.Hosting.ContentServerHost.StartAsync(new() { SiteDirectory = site, AccessToken = token, PostgresConnectionString = postgres });
                using var client = LiveServer.NewClient();
                await client.PostAsync($"{host.ApiBaseUrl}/projects/hit?access_token={token}", new FormUrlEncodedContent([new("projectid", (20 + run).ToString())]));
                // The first pass stores id 20 and counts 1; the second stores 21 and must count 2,
                // which it can only do if the first hit was kept.
                Assert.Equal(run + 1, host.Database.CountHits());
            }
        }
        finally
        {
            // Runs after the loop has disposed the last host, so that server no longer uses the
            // database when it is dropped.
            if (database is not null)
            {
                TestPostgres.DropDatabase(database);
            }

            TestSite.Delete(site);
        }
    }

    /// <summary>
    /// Covers an absent id, an empty one, a word, a fraction, and 99999999999, which is a whole
    /// number but exceeds the 32-bit maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("platform=Linux")]
    [InlineData("projectid=&platform=Linux")]
    [InlineData("projectid=eleven")]
    [InlineData("projectid=1.5")]
    [InlineData("projectid=99999999999")]
    public async Task a_missing_or_non_integer_project_id_is_a_bad_request_and_stores_nothing(string body)
    {
        await using var server = await LiveServer.StartAsync();

        var response = await server.Client.PostAsync(server.Api("/projects/hit"), new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded"));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(0, server.Host.Database.CountHits());
    }

    [Fact]
    public async Task a_hit_that_is_not_a_form_is_a_bad_request()
    {
        await using var server = await LiveServer.StartAsync();

        // The JSON names a valid project id, so only the content type and shape of the body can be
        // the cause of the refusal.
        var response = await server.Client.PostAsync(server.Api("/projects/hit"), new StringContent("""{"projectid": 11}""", Encoding.UTF8, "application/json"));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(0, server.Host.Database.CountHits());
    }
}
