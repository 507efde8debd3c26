/*
 * Checks that a switch of the current release made through one node reaches the other. Both nodes
 * run inside the test process as ContentServerHost instances on the same TestStore and site
 * folder, so the store and the folder are what they have in common. The test publishes on the
 * first, publishes on the second, then rolls back on the first, and after each switch SeenAsync
 * polls the opposite node until it serves the expected marker.
 */
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using ContentServer.Hosting;
using Integration.Tests.Support;

namespace Integration.Tests.ContentServer;

/// <summary>Two nodes on one PostgreSQL database and one shared site folder, as behind a load balancer.</summary>
public class ReleaseNodesTests
{
    /// <summary>Far beyond the second a node may take to see another node's switch, so only a switch never seen fails.</summary>
    private static readonly TimeSpan s_SeenWithin = TimeSpan.FromSeconds(15);

    private static readonly string s_Token = new('d', 32);
    private static readonly string s_AdminToken = new('f', 32);

    [Fact]
    public async Task a_release_published_or_rolled_back_on_one_node_is_served_by_the_other()
    {
        var site = TestSite.Create();
        using var store = new TestStore(Stores.Postgres);
        try
        {
            await using var first = await StartNode(store, site);
            await using var second = await StartNode(store, site);
            using var client = LiveServer.NewClient();
            client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", s_AdminToken);

            // The second node has read the pointer (none yet) before the first one switches.
            Assert.Null(await ServedNameAsync(client, second));

            var spring = await PublishAsync(client, first, "spring");
            // The node that made the switch must serve it at once, so it is asked a single time,
            // while the other node is polled.
            Assert.Equal("spring", await ServedNameAsync(client, first));
            await SeenAsync(client, second, "spring");
            // The files were uploaded to the first node, and the second can serve them because
            // both use one site folder.
            Assert.Equal("bundle of spring", await client.GetStringAsync($"{second.BaseAddress}/releases/{spring}/storage/{ReleaseArchives.BundlePath}"));

            await PublishAsync(client, second, "summer");
            await SeenAsync(client, first, "summer");

            // Rolls back on the first node, although the switch to summer was made on the second.
            var rollback = await client.PostAsync($"{first.BaseAddress}/admin/api/releases/{spring}/current", null);
            Assert.True(rollback.IsSuccessStatusCode, await rollback.Content.ReadAsStringAsync());
            await SeenAsync(client, second, "spring");

            var listed = JsonNode.Parse(await client.GetStringAsync($"{second.BaseAddress}/admin/api/releases"))!["releases"]!.AsArray();
            Assert.Equal(2, listed.Count);
            // Assert.Single with a condition also fails when two releases are marked current, so
            // this proves that spring has replaced summer.
            Assert.Equal(spring, Assert.Single(listed, r => r!["current"]!.GetValue<bool>())!["id"]!.GetValue<string>());
        }
        finally
        {
            TestSite.Delete(site);
        }
    }

    private static Task<ContentServerHost> StartNode(TestStore store, string site)
    {
        // Both nodes must get the same tokens, since the client sends the same ones to either.
        return ContentServerHost.StartAsync(store.Options(site, s_Token, s_AdminToken));
    }

    private static async Task<string> PublishAsync(HttpClient client, ContentServerHost node, string marker)
    {
        var response = await client.PostAsync(node.BaseAddress + "/admin/api/releases", ReleaseArchives.Content(ReleaseArchives.Release(marker)));
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, body);
        return JsonNode.Parse(body)!["id"]!.GetValue<string>();
    }

    /// <summary>The marker of the release the node serves; none for the site's own catalogue.</summary>
    private static async Task<string?> ServedNameAsync(HttpClient client, ContentServerHost node)
    {
        var list = JsonNode.Parse(await client.GetStringAsync($"{node.ApiBaseUrl}/projects/{TestSite.BrochureAppId}/1?access_token={s_Token}"))!;
        // A catalogue without a name gives null, which the test takes to mean that no release is
        // served yet.
        return list["name"]?.GetValue<string>();
    }

    private static async Task SeenAsync(HttpClient client, ContentServerHost node, string marker)
    {
        var deadline = DateTime.UtcNow + s_SeenWithin;
        string? served;
        // The node is asked before the clock is looked at, so there is at least one reading, and
        // the last one is kept for the assertion. On a timeout the failure then shows what the
        // node was still serving.
        while ((served = await ServedNameAsync(client, node)) != marker && DateTime.UtcNow < deadline)
        {
            await Task.Delay(50);
        }

        Assert.Equal(marker, served);
    }
}
