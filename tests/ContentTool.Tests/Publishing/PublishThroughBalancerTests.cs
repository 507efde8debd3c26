/*
 * Starts a content server node with an nginx in front of it, then runs the publish command against
 * nginx's address. One test expects a large site to arrive as a single release; the other puts one
 * fault in the path and expects a one-line error and no release. Each test owns its workspace,
 * node and balancer, which are disposed in reverse order, so the balancer stops before the node it
 * forwards to.
 */
using System.Security.Cryptography;
using ContentServer.Hosting;
using ContentTool.Tests.Support;
using Tests.Shared;

namespace ContentTool.Tests.Publishing;

/// <summary>Publishing through the shipped load-balancer configuration, as an operator of several nodes does.</summary>
public class PublishThroughBalancerTests
{
    // Incompressible, so the archive is larger than any request body a device sends.
    private const int LargeFileBytes = 3 << 20;

    [Fact]
    public async Task a_site_larger_than_a_devices_request_is_published_through_the_balancer()
    {
        using var work = new Workspace();
        work.WithDemo().BuildOk();
        File.WriteAllBytes(Path.Combine(work.Site, "storage", "large.bin"), RandomNumberGenerator.GetBytes(LargeFileBytes));
        await using var node = await StartNode(work);
        // Authority is host and port without the scheme, the form an nginx upstream server line
        // takes.
        using var balancer = StartBalancer(new Uri(node.Host.BaseAddress).Authority);

        var result = Workspace.Run("publish", "--site", work.Site, "--server", balancer.BaseAddress, "--admin-token-file", TokenFile(work, node.AdminToken));

        Assert.True(result.Code == 0, result.Error);
        var release = Assert.Single(node.Host.Releases.List());
        // Proves that the body really was large: had the file been left out or compressed, the
        // publish could succeed without testing the size.
        Assert.True(release.ArchiveBytes > LargeFileBytes);
        Assert.Contains($"Published release {release.Id} of {DemoSite.Identifier}: it is now current.", result.Output);
    }

    /// <summary>
    /// The first string picks the fault by exact comparison in the test below, so a name changed
    /// only here would run without its fault. The second is just the start of the expected error
    /// line.
    /// </summary>
    public static TheoryData<string, string> Answers() => new()
    {
        { "no node answers", "The server could not handle the request (502): Bad Gateway" },
        { "a proxy with a smaller limit", "The server refused the request (413): Request Entity Too Large: the release archive is larger than the server, or a proxy in front of it, takes" },
        { "another admin token", "The server refused the admin token: " },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task an_answer_from_the_balancer_or_through_it_is_one_line_without_markup_and_the_publish_fails(string fault, string expected)
    {
        using var work = new Workspace();
        work.WithDemo().BuildOk();
        File.WriteAllBytes(Path.Combine(work.Site, "storage", "large.bin"), RandomNumberGenerator.GetBytes(LargeFileBytes));
        await using var node = await StartNode(work);
        // A free port has no listener, so nginx cannot connect and answers 502 itself. The node
        // still runs, which lets the test check that it received no release.
        var upstream = fault == "no node answers" ? $"127.0.0.1:{NginxServer.FreePort()}" : new Uri(node.Host.BaseAddress).Authority;
        // The 2 MiB limit lies below the 3 MiB file, so nginx refuses the body with 413.
        using var balancer = StartBalancer(upstream, fault == "a proxy with a smaller limit" ? ("client_max_body_size 1g;", "client_max_body_size 2m;") : null);
        var token = fault == "another admin token" ? RandomNumberGenerator.GetHexString(32, lowercase: true) : node.AdminToken;

        var result = Workspace.Run("publish", "--site", work.Site, "--server", balancer.BaseAddress, "--admin-token-file", TokenFile(work, token));

        Assert.Equal(1, result.Code);
        Assert.Single(result.Error.TrimEnd().Split('\n'));
        Assert.StartsWith(expected, result.Error.Trim());
        // nginx's own error answers are HTML pages, so a "<" here would mean that the markup
        // reached the operator.
        Assert.DoesNotContain("<", result.Error);
        Assert.DoesNotContain(token, result.Error);
        Assert.Empty(node.Host.Releases.List());
    }

    /// <summary>
    /// Adapts the shipped configuration to the test: a free port, one upstream in place of two, and
    /// logs in the server's own folder. Each old text has to match the shipped file exactly, line
    /// break and indentation included. The optional change is appended after the others.
    /// </summary>
    private static NginxServer StartBalancer(string node, (string Old, string New)? change = null)
    {
        var port = NginxServer.FreePort();
        (string, string)[] replacements =
        [
            ("listen 127.0.0.1:8080;", $"listen 127.0.0.1:{port};"),
            ("server 127.0.0.1:8091 max_fails=1 fail_timeout=5s;\n    server 127.0.0.1:8092 max_fails=1 fail_timeout=5s;", $"server {node} max_fails=1 fail_timeout=5s;"),
            ("/var/log/nginx/", NginxServer.FolderMark + "/"),
        ];
        return NginxServer.Start(NginxServer.Shipped("api-nodes.conf", change is { } c ? [.. replacements, c] : replacements), port, workers: 1);
    }

    /// <summary>
    /// Serves a new empty folder, not the workspace's site, so that a release in its list can only
    /// come from the publish under test.
    /// </summary>
    private static async Task<Node> StartNode(Workspace work)
    {
        var served = Path.Combine(work.Root, "served");
        Directory.CreateDirectory(served);
        var admin = RandomNumberGenerator.GetHexString(32, lowercase: true);
        var host = await ContentServerHost.StartAsync(new ContentServerOptions
        {
            SiteDirectory = served,
            AccessToken = RandomNumberGenerator.GetHexString(32, lowercase: true),
            AdminToken = admin,
        });
        return new Node(host, admin);
    }

    private static string TokenFile(Workspace work, string token)
    {
        var path = Path.Combine(work.Root, "admin-token");
        // The trailing newline is not part of the token; the successful publish shows that the
        // command copes with it.
        File.WriteAllText(path, token + "\n");
        return path;
    }

    private sealed record Node(ContentServerHost Host, string AdminToken) : IAsyncDisposable
    {
        public ValueTask DisposeAsync() => Host.DisposeAsync();
    }
}
