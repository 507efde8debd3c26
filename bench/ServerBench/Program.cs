/*
 * Measures how many requests per second the content server answers, and how fast, beside nginx
 * serving the same JSON from files. It builds a demo site, starts PostgreSQL, one server on
 * SQLite, one on PostgreSQL and nginx, and saves two server answers as nginx's static files. One
 * LoadGenerator then runs six measurements in turn, so they don't compete with each other. The
 * results are printed as rows and as goals marked PASS or FAIL; a missed goal leaves the exit code
 * at 0. Whatever was started is on a stack that the finally block empties before it deletes the
 * folder.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using ServerBench;
using Tests.Shared;

// The content server's API under many concurrent clients over loopback, against nginx serving the
// same JSON as static files in the same run; hits into SQLite and into PostgreSQL.
const string Usage = """
    Usage: dotnet run -c Release --project bench/ServerBench -- [--quick] [--clients N]
      --quick      2 s per measurement instead of 5
      --clients N  concurrent clients (default 200)
    """;

var quick = false;
var clients = 200;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--quick": quick = true; break;
        // A number that fails to parse leaves clients at 0, but the case then doesn't match and
        // the default one exits. The extra i++ steps over the number.
        case "--clients" when i + 1 < args.Length && int.TryParse(args[i + 1], out clients) && clients > 0: i++; break;
        case "--help" or "-h": Console.WriteLine(Usage); return 0;
        default: Console.Error.WriteLine($"Unknown option {args[i]}.\n{Usage}"); return 2;
    }
}

var duration = TimeSpan.FromSeconds(quick ? 2 : 5);
var warmUp = TimeSpan.FromSeconds(1);
using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    // Without this the process would end at once and skip the finally block, leaving servers and
    // the temporary folder behind.
    e.Cancel = true;
    stop.Cancel();
};

var root = Path.Combine(Path.GetTempPath(), "serverbench-" + Guid.NewGuid().ToString("N"));
var site = Path.Combine(root, "site");
var statics = Path.Combine(root, "static");
// Last in, first out: nginx and the two servers are stopped before the PostgreSQL that one of them
// writes to.
var disposables = new Stack<IDisposable>();
try
{
    // Also creates the root, which the token file needs.
    Directory.CreateDirectory(statics);
    ContentTool.DemoContent.BuildSite(site);
    var token = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
    var tokenFile = Path.Combine(root, "token");
    File.WriteAllText(tokenFile, token);

    // The app, its id and a project list version are read from the site's own manifest, so the
    // request paths follow whatever the demo content holds.
    using var manifest = JsonDocument.Parse(File.ReadAllText(Path.Combine(site, "server.json")));
    var app = manifest.RootElement.GetProperty("apps")[0];
    var identifier = Convert.ToBase64String(Encoding.UTF8.GetBytes(app.GetProperty("identifier").GetString()!));
    var appId = app.GetProperty("id").GetInt32();
    var version = app.GetProperty("projects").EnumerateObject().First().Name;

    Console.Error.WriteLine("Starting PostgreSQL, two servers (SQLite, PostgreSQL) and nginx...");
    var postgres = TemporaryPostgres.Start();
    // Pushed right after its start, as are the others, so a failure further on still stops it.
    disposables.Push(postgres);
    // The load comes from one address, far past what one device sends, so the per-address submission limit is off.
    var sqliteServer = ServerProcess.Start(NginxServer.FreePort(), "--site", site, "--token-file", tokenFile, "--submission-rate", "0");
    disposables.Push(sqliteServer);
    // Serves the same site and token as the SQLite server, so the two hit measurements differ in
    // the database.
    var postgresServer = ServerProcess.Start(NginxServer.FreePort(), "--site", site, "--token-file", tokenFile, "--postgres", postgres.ConnectionString, "--submission-rate", "0");
    disposables.Push(postgresServer);

    // The identifier goes in as Base64, which can hold "+", "/" and "="; escaping keeps it one
    // path segment.
    var appInfoPath = $"/api/apps/{Uri.EscapeDataString(identifier)}?app_version={version}&access_token={token}";
    var projectsPath = $"/api/projects/{appId}/{version}?access_token={token}";
    // nginx gets the very answers of the SQLite server, so both sides send the same JSON.
    // GetStringAsync throws on an error status, so an error answer can't become the baseline.
    using (var fetch = new HttpClient(new SocketsHttpHandler { UseProxy = false }))
    {
        File.WriteAllText(Path.Combine(statics, "app-info.json"), await fetch.GetStringAsync(sqliteServer.BaseAddress + appInfoPath));
        File.WriteAllText(Path.Combine(statics, "projects.json"), await fetch.GetStringAsync(sqliteServer.BaseAddress + projectsPath));
    }

    // Chosen first because the port is needed twice: in the configuration text and as an argument
    // of Start.
    var nginxPort = NginxServer.FreePort();
    // With two dollar signs, single braces stay as nginx's own and double ones are filled in.
    var nginx = NginxServer.Start($$"""
            server {
                listen 127.0.0.1:{{nginxPort}};
                root {{statics}};
                access_log off;
            }
        """, nginxPort, workers: Environment.ProcessorCount);
    disposables.Push(nginx);

    // Declared inside the try block, so it is disposed before the finally block stops the servers
    // it sends to.
    using var load = new LoadGenerator(clients);
    // Runs one load to its end. Failed requests are reported but don't stop the bench; the request
    // function gets a number from the generator, which the GET measurements ignore.
    async Task<LoadResult> Measure(string what, Func<long, HttpRequestMessage> request)
    {
        Console.Error.WriteLine($"  {what}...");
        var result = await load.RunAsync(request, warmUp, duration, stop.Token);
        if (result.Failures > 0)
        {
            Console.Error.WriteLine($"  {what}: {result.Failures} requests failed");
        }

        return result;
    }

    HttpRequestMessage Get(string url) => new(HttpMethod.Get, url);
    // Spreads the hits over project ids 0 to 11 and 5000 device ids: n = 5003 gives project 11
    // (5003 - 416 x 12) and device bench-3.
    HttpRequestMessage Hit(string baseAddress, long n) => new(HttpMethod.Post, $"{baseAddress}/api/projects/hit?access_token={token}")
    {
        Content = new FormUrlEncodedContent([
            new("projectid", (n % 12).ToString(CultureInfo.InvariantCulture)),
            new("platform", "linux-x64"),
            new("version", "1.0.0"),
            new("osfamily", "Linux"),
            new("os", "Debian 12"),
            new("deviceid", "bench-" + (n % 5000).ToString(CultureInfo.InvariantCulture)),
        ]),
    };

    // Each nginx measurement stands right beside the server's own for the same JSON, and the two
    // are later divided by each other.
    var nginxAppInfo = await Measure("nginx app info", _ => Get(nginx.BaseAddress + "/app-info.json"));
    var appInfo = await Measure("server app info", _ => Get(sqliteServer.BaseAddress + appInfoPath));
    var nginxProjects = await Measure("nginx project list", _ => Get(nginx.BaseAddress + "/projects.json"));
    var projects = await Measure("server project list", _ => Get(sqliteServer.BaseAddress + projectsPath));
    var sqliteHits = await Measure("hits into SQLite", n => Hit(sqliteServer.BaseAddress, n));
    var postgresHits = await Measure("hits into PostgreSQL", n => Hit(postgresServer.BaseAddress, n));

    var seconds = duration.TotalSeconds.ToString(CultureInfo.InvariantCulture);
    Console.WriteLine($"Server bench: {clients} concurrent clients over loopback, {seconds} s per measurement, {Environment.ProcessorCount} cores");
    Console.WriteLine();
    Console.WriteLine($"{"Request",-22}{"server req/s",14}{"p50 ms",9}{"p99 ms",9}{"nginx req/s",14}{"p99 ms",9}{"server/nginx",14}");
    Row("app info", appInfo, nginxAppInfo);
    Row("project list", projects, nginxProjects);
    Row("hit into SQLite", sqliteHits, null);
    Row("hit into PostgreSQL", postgresHits, null);
    Console.WriteLine();
    Console.WriteLine("Goals");
    // The ratio is taken from this run's own nginx figure, so it depends less on the machine than
    // a plain rate: 30,000/s against 50,000/s gives 0.60 x, a PASS. The latency and hit goals
    // below are fixed numbers.
    Goal("app info >= 0.5 x nginx", appInfo.PerSecond / nginxAppInfo.PerSecond >= 0.5, $"{appInfo.PerSecond / nginxAppInfo.PerSecond:F2} x");
    Goal("project list >= 0.5 x nginx", projects.PerSecond / nginxProjects.PerSecond >= 0.5, $"{projects.PerSecond / nginxProjects.PerSecond:F2} x");
    Goal($"app info p99 <= 20 ms at {clients} clients", appInfo.P99Milliseconds <= 20, $"{appInfo.P99Milliseconds:F1} ms");
    Goal($"project list p99 <= 20 ms at {clients} clients", projects.P99Milliseconds <= 20, $"{projects.P99Milliseconds:F1} ms");
    Goal($"hit p99 <= 20 ms at {clients} clients (PostgreSQL)", postgresHits.P99Milliseconds <= 20, $"{postgresHits.P99Milliseconds:F1} ms");
    Goal("hits into PostgreSQL >= 5,000/s", postgresHits.PerSecond >= 5000, $"{postgresHits.PerSecond:F0}/s");
    if (new[] { appInfo, nginxAppInfo, projects, nginxProjects, sqliteHits, postgresHits }.Any(r => r.Failures > 0))
    {
        Console.WriteLine("Some requests failed (see above); their rows count only the answered ones.");
    }

    return 0;
}
catch (OperationCanceledException) when (stop.IsCancellationRequested)
{
    // Reached just when Ctrl+C was pressed; a cancellation from elsewhere, such as a request
    // timeout, is reported as a failure with exit code 1.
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
    while (disposables.TryPop(out var item))
    {
        item.Dispose();
    }

    // Comes after the processes are stopped, as they work on files in this folder. The test covers
    // a failure before the folder was made.
    if (Directory.Exists(root))
    {
        Directory.Delete(root, recursive: true);
    }
}

// The column widths repeat those of the header line and must change with them. Without an nginx
// result, as for the hits, its two columns and the ratio show a dash.
static void Row(string what, LoadResult server, LoadResult? nginx) =>
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{what,-22}{server.PerSecond,14:F0}{server.P50Milliseconds,9:F2}{server.P99Milliseconds,9:F2}{(nginx is null ? "-" : nginx.PerSecond.ToString("F0", CultureInfo.InvariantCulture)),14}{(nginx is null ? "-" : nginx.P99Milliseconds.ToString("F2", CultureInfo.InvariantCulture)),9}{(nginx is null ? "-" : (server.PerSecond / nginx.PerSecond).ToString("F2", CultureInfo.InvariantCulture)),14}"));

// Prints a verdict the caller has already worked out; the figure is just the text shown beside it.
static void Goal(string what, bool met, string figure) =>
    Console.WriteLine($"  {what,-48}{figure,12}  {(met ? "PASS" : "FAIL")}");
