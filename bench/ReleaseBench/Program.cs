/*
 * Runs the publishing race on two topologies, one after the other, and turns their tallies into a
 * table and an exit code. The arguments set the number of rounds, then one temporary PostgreSQL is
 * started and RaceRounds.RunAsync is awaited for SQLite and for PostgreSQL. Each returned
 * RaceTally waits in a list, so the table is printed after both runs have ended and PostgreSQL is
 * disposed. The exit code is 0 for clean tallies, 1 for a broken rule or an error, 2 for a bad
 * option and 130 after Ctrl+C.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using ReleaseBench;
using ServerBench;
using Tests.Shared;

// Many rounds of the publishing race: a new release, a second upload of the oldest kept one (which the
// new one's publish removes) and a rollback, all at once on one SQLite node and across two nodes on one
// PostgreSQL database, while devices refresh their catalogue. After each round the current release must
// have its folder and every node must serve it whole.
const string Usage = """
    Usage: dotnet run -c Release --project bench/ReleaseBench -- [--rounds N] [--quick]
      --rounds N  rounds per topology (default 300)
      --quick     60 rounds
    """;

var rounds = 300;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--quick": rounds = 60; break;
        // More than 2, because the second upload and the rollback begin at round index 2: with 3
        // rounds just the last one races. A failed parse sets rounds to 0, but then falls to the
        // default case, which exits.
        case "--rounds" when i + 1 < args.Length && int.TryParse(args[i + 1], out rounds) && rounds > 2: i++; break;
        case "--help" or "-h": Console.WriteLine(Usage); return 0;
        default: Console.Error.WriteLine($"Unknown option {args[i]}.\n{Usage}"); return 2;
    }
}

using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    // Keeps the process alive on Ctrl+C, so that the finally blocks can still stop the servers and
    // delete the folders.
    e.Cancel = true;
    stop.Cancel();
};

var results = new List<(string Topology, RaceTally Tally, TimeSpan Took)>();
TemporaryPostgres? postgres = null;
try
{
    Console.Error.WriteLine("Starting PostgreSQL...");
    postgres = TemporaryPostgres.Start();
    foreach (var (topology, nodes, store) in new[] { ("SQLite, one node", 1, (string?)null), ("PostgreSQL, two nodes", 2, postgres.ConnectionString) })
    {
        Console.Error.WriteLine($"{topology}: {rounds} rounds...");
        var watch = Stopwatch.StartNew();
        var tally = await RaceRounds.RunAsync(nodes, store, rounds, stop.Token);
        results.Add((topology, tally, watch.Elapsed));
    }
}
catch (OperationCanceledException) when (stop.IsCancellationRequested)
{
    // An HttpClient timeout is also an OperationCanceledException; the filter sends it to the next
    // handler unless Ctrl+C was pressed.
    Console.Error.WriteLine("Stopped.");
    return 130;
}
catch (Exception ex)
{
    Console.Error.WriteLine($"The benchmark failed: {ex.Message}");
    return 1;
}
finally
{
    postgres?.Dispose();
}

Console.WriteLine($"Release race: {rounds} rounds per topology (publish new + publish the oldest kept again + rollback, at once), keep 2, 4 devices");
Console.WriteLine();
Console.WriteLine($"{"Topology",-24}{"publish ok/refused/5xx",24}{"rollback ok/404/refused/5xx",30}{"no folder",11}{"node behind",13}{"device whole/mixed/base/failed",33}{"s",7}");
foreach (var (topology, t, took) in results)
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{topology,-24}{$"{t.PublishOk}/{t.PublishRefused}/{t.PublishFailed}",24}{$"{t.RollbackOk}/{t.RollbackNotFound}/{t.RollbackRefused}/{t.RollbackFailed}",30}{t.PointerWithoutFolder,11}{t.NodeOnOtherRelease,13}{$"{t.DeviceOneRelease}/{t.DeviceMixed}/{t.DeviceBase}/{t.DeviceFailed}",33}{took.TotalSeconds,7:F1}"));
}

Console.WriteLine();
Console.WriteLine("Refused: a clear 4xx other than 404, or 503 while another change held the app. Failed device reads are");
Console.WriteLine("storage files of a release removed after the device read its catalogue (keep 2 under constant publishing);");
Console.WriteLine("base: the site's own catalogue served after a release was current.");
// The failures are static, so they add up over both topologies and include the failed polls of the
// check after each round; their sum can exceed the table's failed column.
Console.WriteLine("Failed device reads by answer: " + string.Join(", ", DevicePass.Failures.OrderBy(f => f.Key).Select(f => $"{f.Key} {f.Value}")));
var clean = results.All(r => r.Tally.Clean);
Console.WriteLine(clean ? "No round left a pointer without its folder, a 5xx or a mixed read." : "SOME ROUNDS BROKE THE RULES (see above).");
return clean ? 0 : 1;
