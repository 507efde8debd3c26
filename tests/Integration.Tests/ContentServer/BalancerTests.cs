using System.Net;
using System.Text.RegularExpressions;
using Integration.Tests.Support;
using Tests.Shared;

namespace Integration.Tests.ContentServer;

/// <summary>
/// The shipped load-balancer configuration in front of real server processes that fail the ways nodes
/// do: frozen (SIGSTOP), gone (nothing listening), flooded with submissions.
/// </summary>
public sealed class BalancerTests : IDisposable
{
    private const string NodeHeader = "X-Test-Node";

    // Well past the balancer's read time-out, well short of nginx's own default of a minute.
    private static readonly TimeSpan s_ClientWait = TimeSpan.FromSeconds(20);

    private readonly string m_Token = new('b', 32);
    private readonly List<string> m_Sites = [];

    public void Dispose()
    {
        foreach (var site in m_Sites)
        {
            TestSite.Delete(site);
        }
    }

    [Fact]
    public async Task a_read_moves_from_a_frozen_node_to_another_within_the_read_time_out_and_the_frozen_node_is_then_left_out()
    {
        using var frozen = StartNode();
        using var healthy = StartNode();
        using var balancer = StartBalancer($"127.0.0.1:{frozen.Port}", $"127.0.0.1:{healthy.Port}");
        using var client = LiveServer.NewClient(s_ClientWait);

        // One worker takes the nodes in turn: these two leave a kept connection to each, and the next
        // read goes to the first node.
        Assert.Equal($"127.0.0.1:{frozen.Port}", (await Projects(client, balancer)).Node);
        Assert.Equal($"127.0.0.1:{healthy.Port}", (await Projects(client, balancer)).Node);

        frozen.Freeze();
        try
        {
            var movedOn = await Projects(client, balancer);
            var next = await Projects(client, balancer);

            Assert.Equal($"127.0.0.1:{frozen.Port}, 127.0.0.1:{healthy.Port}", movedOn.Node);
            Assert.Equal($"127.0.0.1:{healthy.Port}", next.Node);
        }
        finally
        {
            frozen.Thaw();
        }
    }

    [Fact]
    public async Task no_log_of_the_balancer_holds_the_device_token_when_nodes_refuse_freeze_or_requests_are_refused()
    {
        using var frozen = StartNode();
        using var healthy = StartNode();
        var gone = $"127.0.0.1:{LiveServer.UnusedPort()}";
        using var balancer = StartBalancer(gone, $"127.0.0.1:{frozen.Port}", $"127.0.0.1:{healthy.Port}");
        using var client = LiveServer.NewClient(s_ClientWait);
        Assert.Equal(HttpStatusCode.OK, (await Projects(client, balancer)).Status);
        var reads = new List<(HttpStatusCode Status, string Node)>();
        HttpStatusCode tooLarge, unknownToken;
        HttpStatusCode[] flood;
        frozen.Freeze();
        try
        {
            // Reads that pass a node that refuses and one that times out, a body over the limit, a
            // flood of submissions past the burst, and a node answering its own refusal.
            for (var i = 0; i < 4; i++)
            {
                reads.Add(await Projects(client, balancer));
            }

            using var tooLargeRequest = new HttpRequestMessage(HttpMethod.Post, $"{balancer.BaseAddress}/api/analytics/events?access_token={m_Token}")
            {
                Content = new ByteArrayContent(new byte[2 << 20]) { Headers = { ContentType = new("application/json") } },
                Headers = { ExpectContinue = true },
            };
            using (var response = await client.SendAsync(tooLargeRequest))
            {
                tooLarge = response.StatusCode;
            }

            flood = await Task.WhenAll(Enumerable.Range(0, 120).Select(async i =>
            {
                using var response = await client.PostAsync($"{balancer.BaseAddress}/api/projects/hit?access_token={m_Token}",
                    new FormUrlEncodedContent([new("projectid", "11"), new("os", "Linux"), new("deviceid", $"flood-{i}")]));
                return response.StatusCode;
            }));
            using (var response = await client.GetAsync($"{balancer.BaseAddress}/api/projects/1/1?access_token={new string('c', 32)}"))
            {
                unknownToken = response.StatusCode;
            }
        }
        finally
        {
            frozen.Thaw();
        }

        var logs = balancer.Logs();
        Assert.All(logs, log => Assert.DoesNotContain(m_Token, log.Value, StringComparison.OrdinalIgnoreCase));
        Assert.All(logs, log => Assert.DoesNotContain(new string('c', 32), log.Value, StringComparison.OrdinalIgnoreCase));
        Assert.All(reads, r => Assert.Equal(HttpStatusCode.OK, r.Status));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, tooLarge);
        Assert.Contains(HttpStatusCode.TooManyRequests, flood);
        Assert.Equal(HttpStatusCode.Unauthorized, unknownToken);

        // The access log still says which nodes failed how, and what was refused.
        var access = logs["access.log"];
        Assert.Contains("\"GET /api/projects/1/1\" 200", access);
        Assert.Matches(new Regex("upstream_status=\"[^\"]*502"), access);
        Assert.Matches(new Regex("upstream_status=\"[^\"]*504"), access);
        Assert.Contains("\"POST /api/analytics/events\" 413", access);
        Assert.Contains("\"POST /api/projects/hit\" 429", access);
    }

    [Fact]
    public async Task submissions_from_one_address_past_the_burst_are_answered_429_with_retry_after_and_reads_go_on()
    {
        using var node = StartNode();
        using var balancer = StartBalancer($"127.0.0.1:{node.Port}");
        using var client = LiveServer.NewClient(s_ClientWait);

        var answers = await Task.WhenAll(Enumerable.Range(0, 200).Select(async i =>
        {
            using var response = await client.PostAsync($"{balancer.BaseAddress}/api/projects/hit?access_token={m_Token}",
                new FormUrlEncodedContent([new("projectid", "11"), new("os", "Linux"), new("deviceid", $"burst-{i}")]));
            return (response.StatusCode, RetryAfter: response.Headers.RetryAfter?.Delta, Body: await response.Content.ReadAsStringAsync());
        }));
        var read = await Projects(client, balancer);

        var limited = answers.Where(a => a.StatusCode == HttpStatusCode.TooManyRequests).ToList();
        Assert.NotEmpty(limited);
        Assert.All(limited, a => Assert.Equal(TimeSpan.FromSeconds(1), a.RetryAfter));
        Assert.All(limited, a => Assert.Equal("Too many submissions from this address; try again in a moment.\n", a.Body));
        Assert.InRange(answers.Count(a => a.StatusCode == HttpStatusCode.OK), 1, 200 - limited.Count);
        Assert.Equal(HttpStatusCode.OK, read.Status);
    }

    private ServerNode StartNode()
    {
        var site = TestSite.Create();
        m_Sites.Add(site);
        var tokenFile = Path.Combine(Path.GetDirectoryName(site)!, "token");
        File.WriteAllText(tokenFile, m_Token + "\n");
        return ServerNode.StartServing("--site", site, "--token-file", tokenFile);
    }

    /// <summary>The shipped configuration with <paramref name="nodes"/> as its upstream and its logs in nginx's folder; one worker, so the nodes are taken in turn.</summary>
    private static NginxServer StartBalancer(params string[] nodes)
    {
        var port = NginxServer.FreePort();
        var upstream = string.Join("\n    ", nodes.Select(n => $"server {n} max_fails=1 fail_timeout=5s;"));
        var config = NginxServer.Shipped("api-nodes.conf",
            ("listen 127.0.0.1:8080;", $"listen 127.0.0.1:{port};"),
            ("server 127.0.0.1:8091 max_fails=1 fail_timeout=5s;\n    server 127.0.0.1:8092 max_fails=1 fail_timeout=5s;", upstream),
            ("/var/log/nginx/arviewer-api.access.log", NginxServer.FolderMark + "/access.log"),
            ("/var/log/nginx/arviewer-api.error.log", NginxServer.FolderMark + "/api-error.log"),
            ("proxy_connect_timeout 2s;", $"proxy_connect_timeout 2s;\n    add_header {NodeHeader} $upstream_addr always;"));
        return NginxServer.Start(config, port, workers: 1);
    }

    private async Task<(HttpStatusCode Status, string Node)> Projects(HttpClient client, NginxServer balancer)
    {
        using var response = await client.GetAsync($"{balancer.BaseAddress}/api/projects/1/1?access_token={m_Token}");
        if (response.StatusCode == HttpStatusCode.OK)
        {
            Assert.Equal(TestSite.ProjectsDocument, await response.Content.ReadAsStringAsync());
        }

        return (response.StatusCode, response.Headers.TryGetValues(NodeHeader, out var node) ? string.Join(", ", node) : string.Empty);
    }
}
