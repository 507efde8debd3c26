/*
 * Starts the server processes of one topology over a shared site folder and lets publishes, a
 * rollback and device reads race on them. RunAsync prepares the folder, tokens and database,
 * starts the nodes, and keeps four device loops reading while it goes through the rounds. Each
 * round sends its changes together, waits for all the answers, and then CheckAsync compares the
 * store's current release with what each node serves. Every outcome goes into one RaceTally,
 * shared by the device tasks and the requests. The finally block stops the servers before it
 * deletes their folder.
 */
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using ServerBench;
using Tests.Shared;

namespace ReleaseBench;

/// <summary>The rounds of one topology: its own site folder and server processes, removed afterwards.</summary>
internal static class RaceRounds
{
    private const int Devices = 4;

    /// <summary>Far beyond the second a node may take to see another node's switch.</summary>
    private static readonly TimeSpan s_SeenWithin = TimeSpan.FromSeconds(10);

    /// <summary>
    /// A null postgres means SQLite, in a server.db inside the site folder. Cancellation is looked
    /// at between rounds, so a round that has begun is finished first.
    /// </summary>
    public static async Task<RaceTally> RunAsync(int nodeCount, string? postgres, int rounds, CancellationToken stop)
    {
        var root = Path.Combine(Path.GetTempPath(), "releasebench-" + Guid.NewGuid().ToString("N"));
        var site = Path.Combine(root, "site");
        var servers = new List<ServerProcess>();
        var tally = new RaceTally();
        try
        {
            // Must come before the token files are written: it creates the site folder, and with
            // it the root they go into.
            RaceArchives.WriteBaseSite(site);
            var token = RandomNumberGenerator.GetHexString(32, lowercase: true);
            var admin = RandomNumberGenerator.GetHexString(32, lowercase: true);
            File.WriteAllText(Path.Combine(root, "token"), token);
            File.WriteAllText(Path.Combine(root, "admin"), admin);
            string? database = null;
            if (postgres is not null)
            {
                // A database of its own, which all nodes of this run share.
                database = await CreateDatabaseAsync(postgres);
            }

            for (var i = 0; i < nodeCount; i++)
            {
                List<string> arguments = ["--site", site, "--token-file", Path.Combine(root, "token"), "--admin-token-file", Path.Combine(root, "admin"), "--keep-releases", "2"];
                if (database is not null)
                {
                    arguments.AddRange(["--postgres", database]);
                }

                // Each server joins the list as soon as it is started, so if a later one fails to
                // start, the finally block still stops the earlier ones.
                servers.Add(ServerProcess.Start(NginxServer.FreePort(), [.. arguments]));
            }

            using var client = new HttpClient(new SocketsHttpHandler { UseProxy = false, MaxConnectionsPerServer = 64 }) { Timeout = TimeSpan.FromSeconds(60) };
            // The admin token goes as a default header with every request of this client; the
            // devices have their own clients and send just the read token.
            client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", admin);
            // From release id to marker, so that the id read from the store can be compared with
            // the text a node serves.
            var markers = new System.Collections.Concurrent.ConcurrentDictionary<string, string>(StringComparer.Ordinal);
            // Indexed by round number; the later rounds upload and roll back to these same bytes.
            var archives = new List<byte[]>();

            var published = false;
            using var devicesStop = CancellationTokenSource.CreateLinkedTokenSource(stop);
            // Device d stays on node d % count: with two nodes, devices 0 and 2 read the first, 1
            // and 3 the second. Each reads without pause until it is told to stop.
            var devices = Enumerable.Range(0, Devices).Select(d => Task.Run(async () =>
            {
                using var device = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(30) };
                while (!devicesStop.IsCancellationRequested)
                {
                    var pass = await DevicePass.ReadAsync(device, servers[d % servers.Count].BaseAddress, token);
                    if (pass is null)
                    {
                        RaceTally.Count(ref tally.DeviceFailed);
                    }
                    else if (pass.Marker == "base" && Volatile.Read(ref published))
                    {
                        // Tested before IsOneRelease, because the base site's manifest and bundle
                        // also match its marker. Until published is set, such a pass counts as one
                        // whole release.
                        RaceTally.Count(ref tally.DeviceBase);
                    }
                    else if (pass.IsOneRelease)
                    {
                        RaceTally.Count(ref tally.DeviceOneRelease);
                    }
                    else
                    {
                        RaceTally.Count(ref tally.DeviceMixed);
                    }
                }
            })).ToArray();

            for (var round = 0; round < rounds; round++)
            {
                stop.ThrowIfCancellationRequested();
                var fresh = RaceArchives.Release("round " + round);
                // Entered before the publish, since CheckAsync looks up whatever release the store
                // names as current.
                markers[RaceArchives.IdOf(fresh)] = "round " + round;
                archives.Add(fresh);
                var first = servers[0].BaseAddress;
                // With one node this is the same server as the first, so both uploads meet in one
                // process; with two, they arrive at different nodes.
                var last = servers[^1].BaseAddress;
                var operations = new List<Task>
                {
                    PublishAsync(client, first, fresh, tally),
                };

                // The oldest kept one, which the new publish is about to remove, uploaded again; and a rollback to the one before.
                if (round >= 2)
                {
                    // In round 5, release 5 is published while archive 3 is uploaded again and
                    // release 4 is made current. The rollback goes to node 5 % 2 = 1 of two, so it
                    // changes node from round to round.
                    operations.Add(PublishAsync(client, last, archives[round - 2], tally));
                    operations.Add(RollbackAsync(client, servers[round % servers.Count].BaseAddress, RaceArchives.IdOf(archives[round - 1]), tally));
                }

                // The requests have been under way since their methods were called; this waits for
                // all of them, so the check sees a store that no publish or rollback of this round
                // is still changing.
                await Task.WhenAll(operations);
                await CheckAsync(client, servers, site, database, token, markers, tally);

                // From here every node has seen a release; before, the site's own catalogue was the right answer.
                Volatile.Write(ref published, true);
            }

            // Each device finishes the pass it is in and then leaves its loop. Waiting for them
            // makes the counters final before the tally is returned.
            devicesStop.Cancel();
            await Task.WhenAll(devices);
            return tally;
        }
        finally
        {
            foreach (var server in servers)
            {
                server.Dispose();
            }

            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }

    /// <summary>The current release has its folder, and every node serves it whole once it has seen the switch.</summary>
    private static async Task CheckAsync(HttpClient client, List<ServerProcess> servers, string site, string? database, string token, IReadOnlyDictionary<string, string> markers, RaceTally tally)
    {
        // From the store itself: a node's own list may be up to a second behind another node's switch.
        var current = Pointer(site, database);
        // The pointer can name any of the round's releases, depending on which change came last,
        // so it is not compared with an expected one. What matters is that it exists and has its
        // folder.
        if (current is null || !Directory.Exists(Path.Combine(site, "releases", current)))
        {
            Console.Error.WriteLine($"  the current release {current ?? "(none)"} has no folder");
            RaceTally.Count(ref tally.PointerWithoutFolder);
            // Without a current release or its folder there is nothing to compare the nodes with.
            return;
        }

        foreach (var server in servers)
        {
            // Each node gets its own ten seconds, counted from when its turn comes.
            var deadline = DateTime.UtcNow + s_SeenWithin;
            DevicePass? pass;
            // Reads at least once, then again every 20 ms until the pass is whole and carries the
            // current marker. The null test comes first because a failed read gives no pass to
            // look into.
            while (((pass = await DevicePass.ReadAsync(client, server.BaseAddress, token)) is null || pass.Marker != markers[current] || !pass.IsOneRelease)
                && DateTime.UtcNow < deadline)
            {
                await Task.Delay(20);
            }

            // The loop also ends at the deadline, so the same condition is tested again to tell
            // success from running out of time.
            if (pass is null || pass.Marker != markers[current] || !pass.IsOneRelease)
            {
                Console.Error.WriteLine($"  {server.BaseAddress} serves {pass?.ToString() ?? "nothing"}, not {markers[current]}");
                RaceTally.Count(ref tally.NodeOnOtherRelease);
            }
        }
    }

    /// <summary>
    /// Reads the current release id straight from the database, or null when the app has no row.
    /// The SQLite connection is read-only, so it cannot change or create the file, and unpooled, so
    /// the file is not held open after the method returns.
    /// </summary>
    private static string? Pointer(string site, string? database)
    {
        using System.Data.Common.DbConnection connection = database is null
            ? new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(site, "server.db")};Mode=ReadOnly;Pooling=False")
            : new Npgsql.NpgsqlConnection(database);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT release_id FROM current_releases WHERE app = '{RaceArchives.Identifier}'";
        return command.ExecuteScalar() as string;
    }

    private static async Task PublishAsync(HttpClient client, string node, byte[] archive, RaceTally tally)
    {
        using var content = new ByteArrayContent(archive);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/zip");
        using var response = await client.PostAsync(node + "/admin/api/releases", content);
        var status = (int)response.StatusCode;
        if (status is 200 or 201)
        {
            RaceTally.Count(ref tally.PublishOk);
        }
        else if (status is >= 400 and < 500 or 503)
        {
            // "and" binds tighter than "or": 400 to 499, or 503. Here a 404 is a refusal too. Any
            // other status, such as 500, falls to the failure branch and makes the tally unclean.
            RaceTally.Count(ref tally.PublishRefused);
            Console.Error.WriteLine($"  publish refused with {status}: {await response.Content.ReadAsStringAsync()}");
        }
        else
        {
            RaceTally.Count(ref tally.PublishFailed);
            Console.Error.WriteLine($"  publish failed with {status}: {await response.Content.ReadAsStringAsync()}");
        }
    }

    private static async Task RollbackAsync(HttpClient client, string node, string id, RaceTally tally)
    {
        using var response = await client.PostAsync($"{node}/admin/api/releases/{id}/current", null);
        switch ((int)response.StatusCode)
        {
            case 200: RaceTally.Count(ref tally.RollbackOk); break;
            // Counted apart, since the release to roll back to may already have been removed by
            // the uploads running beside it.
            case 404: RaceTally.Count(ref tally.RollbackNotFound); break;
            case >= 400 and < 500 or 503:
                RaceTally.Count(ref tally.RollbackRefused);
                Console.Error.WriteLine($"  rollback refused with {(int)response.StatusCode}: {await response.Content.ReadAsStringAsync()}");
                break;
            default:
                RaceTally.Count(ref tally.RollbackFailed);
                Console.Error.WriteLine($"  rollback failed with {(int)response.StatusCode}: {await response.Content.ReadAsStringAsync()}");
                break;
        }
    }

    private static async Task<string> CreateDatabaseAsync(string server)
    {
        // The "N" format gives 32 lowercase hex digits, so the name needs no quoting in the SQL
        // and PostgreSQL does not change its case.
        var name = "releasebench_" + Guid.NewGuid().ToString("N");
        await using var connection = new Npgsql.NpgsqlConnection(server);
        await connection.OpenAsync();
        await using var command = new Npgsql.NpgsqlCommand($"CREATE DATABASE {name}", connection);
        await command.ExecuteNonQueryAsync();
        // Built from the given connection string, so the host and credentials stay and just the
        // database differs.
        return new Npgsql.NpgsqlConnectionStringBuilder(server) { Database = name }.ConnectionString;
    }
}
