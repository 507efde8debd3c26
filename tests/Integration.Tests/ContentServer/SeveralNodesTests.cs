/*
 * Runs content server processes against one PostgreSQL database and checks that they share it
 * correctly. The load test puts nginx in front of two nodes, lets 64 clients work through one
 * queue of submissions, kills a node a third of the way in and then counts the rows. Clients
 * repeat a failed submission under the same idempotency key, so a lost answer must lead neither to
 * a missing row nor to a second one. The other two tests start a node on a database it cannot use
 * and read its exit code and output. Site, token file and database are created in the constructor
 * and removed in Dispose, so each test has its own.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Integration.Tests.Support;
using Npgsql;
using Tests.Shared;

namespace Integration.Tests.ContentServer;

/// <summary>Two server processes on one PostgreSQL database behind nginx as the load balancer, with the shipped configuration.</summary>
public sealed class SeveralNodesTests : IDisposable
{
    private const int Clients = 64;
    private const int Hits = 3000;
    private const int Batches = 1000;
    private const int EventsPerBatch = 3;
    /// <summary>
    /// With a pause of 20 ms between tries, a client gives up after 40 sends and 39 pauses, about
    /// 0.8 seconds plus the time the requests take. That has to be enough for the balancer to turn
    /// away from the dead node.
    /// </summary>
    private const int MaxTries = 40;
    private const string NodeHeader = "X-Test-Node";

    private readonly string m_Site = TestSite.Create();
    private readonly string m_Token = new('e', 32);
    private readonly string m_TokenFile;
    private readonly string m_Connection;
    private readonly string m_Database;

    public SeveralNodesTests()
    {
        m_TokenFile = Path.Combine(Path.GetDirectoryName(m_Site)!, "token");
        // The file ends in a newline while requests send the token without it, so the server has
        // to ignore the line end.
        File.WriteAllText(m_TokenFile, m_Token + "\n");
        m_Connection = TestPostgres.CreateDatabase(out m_Database);
    }

    public void Dispose()
    {
        // The nodes are using variables of the test methods, so they have been disposed by the
        // time xUnit calls this and the database is dropped.
        TestPostgres.DropDatabase(m_Database);
        TestSite.Delete(m_Site);
    }

    [Fact]
    public async Task thousands_of_hits_and_events_from_many_clients_are_each_stored_once_though_a_node_dies_mid_run()
    {
        using var first = StartNode();
        using var second = StartNode();
        var port = NginxServer.FreePort();

        // The nodes are the shipped configuration's; the test only adds a header naming the node that
        // answered, keeps the logs in nginx's folder, and lifts the per-address limit on submissions:
        // its many clients all come from 127.0.0.1.
        using var balancer = NginxServer.Start(NginxServer.Shipped("api-nodes.conf",
            ("listen 127.0.0.1:8080;", $"listen 127.0.0.1:{port};"),
            ("server 127.0.0.1:8091 ", $"server 127.0.0.1:{first.Port} "),
            ("server 127.0.0.1:8092 ", $"server 127.0.0.1:{second.Port} "),
            ("/var/log/nginx/", NginxServer.FolderMark + "/"),
            ("limit_req zone=arviewer_submissions burst=50 nodelay;", string.Empty),
            ("proxy_connect_timeout 2s;", $"proxy_connect_timeout 2s;\n    add_header {NodeHeader} $upstream_addr always;")), port);

        // Each number is one submission: 0 to 2999 are hits and 3000 to 3999 are event batches. A
        // number is dequeued by one client, which keeps it until it is accepted.
        var work = new ConcurrentQueue<int>(Enumerable.Range(0, Hits + Batches));
        var done = 0;
        // Stays -1 until the first node has been killed, then holds the number of submissions
        // completed by then.
        var killedAt = -1;
        var answeredBy = new ConcurrentBag<(bool AfterKill, string Node)>();

        async Task Client()
        {
            using var client = LiveServer.NewClient(TimeSpan.FromSeconds(15));
            while (work.TryDequeue(out var item))
            {
                for (var attempt = 1; ; attempt++)
                {
                    // Read before sending, so an answer is marked as after the kill only if its
                    // request began after it. A request under way during the kill counts as
                    // before.
                    var afterKill = Volatile.Read(ref killedAt) >= 0;
                    // HttpClient refuses to send the same message twice, so every try builds a new
                    // one with the same content and key.
                    using var request = Submission(balancer.BaseAddress, item);
                    // A broken connection counts as a failed try and is repeated. A timeout after
                    // 15 seconds throws TaskCanceledException instead, which is not caught here
                    // and fails the test.
                    try
                    {
                        using var response = await client.SendAsync(request);
                        if (response.StatusCode == HttpStatusCode.OK && await response.Content.ReadAsStringAsync() == "ok")
                        {
                            // nginx's $upstream_addr lists every node tried for the request,
                            // separated by commas, so a request passed on from a dead node carries
                            // two addresses with the one that answered last.
                            answeredBy.Add((afterKill, string.Join(",", response.Headers.GetValues(NodeHeader))));
                            break;
                        }
                    }
                    catch (HttpRequestException)
                    {
                    }

                    // The client's retry: the same submission under the same name, which the balancer
                    // sends to a node that is still there.
                    Assert.True(attempt < MaxTries, $"submission {item} was not taken after {MaxTries} tries");
                    await Task.Delay(20);
                }

                // Interlocked.Increment gives each completion a different number, so exactly one
                // client sees 4000 / 3 = 1333 and does the killing.
                if (Interlocked.Increment(ref done) == (Hits + Batches) / 3)
                {
                    // Kill first, then set the mark: a client that sees the mark can rely on the
                    // node having been killed.
                    first.Kill();
                    Volatile.Write(ref killedAt, done);
                }
            }
        }

        await Task.WhenAll(Enumerable.Range(0, Clients).Select(_ => Task.Run(Client)));

        Assert.True(killedAt > 0, "the first node was never stopped");
        Assert.True(first.HasExited);
        var firstNode = $"127.0.0.1:{first.Port}";
        var secondNode = $"127.0.0.1:{second.Port}";
        // Before the kill both nodes must have answered some request alone, or the balancer was
        // not spreading the load. After it the match is on the end of the list, since the dead
        // node may be named first.
        Assert.Contains(answeredBy, a => !a.AfterKill && a.Node == firstNode);
        Assert.Contains(answeredBy, a => !a.AfterKill && a.Node == secondNode);
        Assert.Contains(answeredBy, a => a.AfterKill && a.Node.EndsWith(secondNode, StringComparison.Ordinal));

        await using var connection = new NpgsqlConnection(m_Connection);
        await connection.OpenAsync();
        // The total shows that no hit was stored twice, and the distinct device ids show that none
        // is missing. Events are checked the same way: 1000 batches of 3 give 3000 rows with 3000
        // different parameters.
        Assert.Equal((long)Hits, await Scalar(connection, "SELECT COUNT(*) FROM hits"));
        Assert.Equal((long)Hits, await Scalar(connection, "SELECT COUNT(DISTINCT deviceid) FROM hits WHERE deviceid LIKE 'hit-%'"));
        Assert.Equal((long)Batches * EventsPerBatch, await Scalar(connection, "SELECT COUNT(*) FROM analytics_events"));
        Assert.Equal((long)Batches * EventsPerBatch, await Scalar(connection, "SELECT COUNT(DISTINCT parameter) FROM analytics_events"));
        Assert.Equal((long)Batches, await Scalar(connection, "SELECT COUNT(*) FROM analytics_batches"));
    }

    [Fact]
    public async Task a_node_started_on_a_database_a_newer_server_upgraded_refuses_to_start_and_says_why()
    {
        // Starting one node creates the schema at the version this build knows. It is disposed
        // again before the version is changed underneath it.
        using (var node = StartNode())
        {
        }

        await using (var connection = new NpgsqlConnection(m_Connection))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand("UPDATE schema_version SET version = version + 5", connection);
            await command.ExecuteNonQueryAsync();
        }

        using var refused = ServerNode.Start(NginxServer.FreePort(), waitUntilServing: false,
            "--site", m_Site, "--token-file", m_TokenFile, "--postgres", m_Connection);
        refused.WaitForExit();

        // The global:: prefix is needed because ContentServer alone would resolve to this test
        // namespace. The database stood at the latest version, so it now reads five higher.
        var newer = global::ContentServer.Data.ContentDatabase.LatestSchemaVersion + 5;
        Assert.Equal(1, refused.ExitCode);
        Assert.Contains("The content server did not start: The database (PostgreSQL 127.0.0.1:", refused.Output);
        Assert.Contains($"has schema version {newer}", refused.Output);
    }

    [Fact]
    public void a_node_whose_database_cannot_be_reached_refuses_to_start_and_says_why()
    {
        // Nothing listens on the port, and Timeout=3 limits the connection attempt to three
        // seconds. The password is a recognisable text so that the output can be searched for it.
        var unreachable = $"Host=127.0.0.1;Port={LiveServer.UnusedPort()};Username=postgres;Password=not-shown-anywhere;Database=x;Timeout=3";

        using var refused = ServerNode.Start(NginxServer.FreePort(), waitUntilServing: false,
            "--site", m_Site, "--token-file", m_TokenFile, "--postgres", unreachable);
        refused.WaitForExit();

        Assert.Equal(1, refused.ExitCode);
        Assert.Contains("The content server did not start:", refused.Output);
        Assert.DoesNotContain("not-shown-anywhere", refused.Output);
    }

    // The many clients all come from this machine's one address, so the per-address submission limit is off.
    private ServerNode StartNode() => ServerNode.StartServing(
        "--site", m_Site, "--token-file", m_TokenFile, "--postgres", m_Connection, "--submission-rate", "0");

    /// <summary>
    /// Builds the same body and key whenever it is given the same item, which is what lets the
    /// server recognise a retry.
    /// </summary>
    private HttpRequestMessage Submission(string baseAddress, int item)
    {
        HttpRequestMessage request;
        if (item < Hits)
        {
            request = new HttpRequestMessage(HttpMethod.Post, $"{baseAddress}/api/projects/hit?access_token={m_Token}")
            {
                Content = new FormUrlEncodedContent([new("projectid", (item % 7).ToString()), new("os", "Linux"), new("deviceid", $"hit-{item}")]),
            };
        }
        else
        {
            // Every event gets its own parameter, for example batch-3000-0 to batch-3000-2 for the
            // first batch, so the distinct count can reveal a lost one.
            var events = Enumerable.Range(0, EventsPerBatch).Select(i =>
                $$"""{"kind": "event", "name": "page_scanned", "parameter": "batch-{{item}}-{{i}}", "timestamp": "2026-05-01T10:00:00Z", "device": "d"}""");
            request = new HttpRequestMessage(HttpMethod.Post, $"{baseAddress}/api/analytics/events?access_token={m_Token}")
            {
                Content = new StringContent($$"""{"events": [{{string.Join(",", events)}}]}""", Encoding.UTF8, "application/json"),
            };
        }

        // Hits and batches draw on one range of numbers, so no two submissions share a key.
        request.Headers.Add("Idempotency-Key", $"submission-{item}");
        return request;
    }

    private static async Task<long> Scalar(NpgsqlConnection connection, string sql)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        // ExecuteScalarAsync returns an object, which is converted to long to match the expected
        // counts.
        return Convert.ToInt64(await command.ExecuteScalarAsync());
    }
}
