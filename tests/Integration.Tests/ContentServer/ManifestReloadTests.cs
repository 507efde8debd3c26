/*
 * Tests how the server treats server.json, its list of apps, and its access token. While running,
 * it must pick up a rewritten list by the next request and hold on to the last good one when a
 * rewrite cannot be read. At start there is no earlier list to fall back on, so a bad one makes
 * StartAsync throw, as does a malformed token.
 */
using System.Net;
using Integration.Tests.Support;

namespace Integration.Tests.ContentServer;

public class ManifestReloadTests
{
    [Fact]
    public async Task a_manifest_rewritten_while_running_is_served_and_a_broken_rewrite_keeps_the_last_good_one()
    {
        await using var server = await LiveServer.StartAsync();
        var manifest = Path.Combine(server.Site, "server.json");
        var newApp = TestSite.Base64("nl.arviewer.added");
        // The baseline: a 404 here proves that the later 200 comes from the rewritten list and not
        // from the site as created.
        var before = await server.Client.GetAsync(server.Api($"/apps/{newApp}?app_version=1"));

        File.WriteAllText(manifest, """{"apps": [{"identifier": "nl.arviewer.added", "id": 9, "appInfo": "docs/app-1.json", "projects": {}, "debugProjects": {}}]}""");
        var added = await server.Client.GetAsync(server.Api($"/apps/{newApp}?app_version=1"));
        File.WriteAllText(manifest, "{ broken");
        // The added app exists only in the rewritten list, so a 200 shows that this list stays in
        // use, not the one read at the start or an empty one.
        var afterBroken = await server.Client.GetAsync(server.Api($"/apps/{newApp}?app_version=1"));

        Assert.Equal(HttpStatusCode.NotFound, before.StatusCode);
        Assert.Equal(HttpStatusCode.OK, added.StatusCode);
        Assert.Equal(HttpStatusCode.OK, afterBroken.StatusCode);
        Assert.Contains(server.Log.MessagesAt(Engine.Logging.LogLevel.Warning), m => m.Contains("previous app list stays in use", StringComparison.Ordinal));
    }

    [Fact]
    public async Task a_broken_manifest_at_start_stops_the_start_with_the_file_named()
    {
        var site = TestSite.Create();
        try
        {
            // Well-formed JSON of the wrong shape, so the start has to check the structure and not
            // just the syntax.
            File.WriteAllText(Path.Combine(site, "server.json"), """{"apps": 3}""");

            var failure = await Assert.ThrowsAsync<InvalidDataException>(() => global::ContentServer.Hosting.ContentServerHost.StartAsync(new()
            {
                SiteDirectory = site,
                AccessToken = new string('b', 32),
            }));

            Assert.Contains("server.json", failure.Message);
        }
        finally
        {
            TestSite.Delete(site);
        }
    }

    /// <summary>
    /// One row per rule: empty, 31 characters, upper case, and 32 characters with a g, which is no
    /// hexadecimal digit.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0123456789abcdef0123456789abcde")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF")]
    [InlineData("0123456789abcdef0123456789abcdeg")]
    public async Task a_token_that_is_not_32_lower_case_hex_characters_is_refused_without_repeating_it(string token)
    {
        var site = TestSite.Create();
        try
        {
            var failure = await Assert.ThrowsAsync<ArgumentException>(() => global::ContentServer.Hosting.ContentServerHost.StartAsync(new()
            {
                SiteDirectory = site,
                AccessToken = token,
            }));

            Assert.Contains("32 lower-case hexadecimal", failure.Message);
            // Each string contains the empty string, so for the empty token the check below would
            // fail whatever the message said.
            if (token.Length > 0)
            {
                Assert.DoesNotContain(token, failure.Message);
            }
        }
        finally
        {
            TestSite.Delete(site);
        }
    }
}
