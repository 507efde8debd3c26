using ContentServer.Hosting;
using Engine.Configuration;
using Engine.Logging;

var arguments = ServerArguments.Parse(args, out var error);
if (arguments is null)
{
    // Asked for, the help goes to standard output; after a mistake, with the mistake, to the error stream.
    Console.Error.WriteLine(error);
    Console.Error.Write(ServerArguments.Usage);
    return 2;
}

if (arguments.Help)
{
    Console.Out.Write(ServerArguments.Usage);
    return 0;
}

if (arguments.Version)
{
    Console.Out.WriteLine(ProductVersion.Line("ContentServer"));
    return 0;
}

var log = new Logger(new ConsoleLogSink());
log.Info(ProductVersion.Line("ContentServer"));

var token = ReadToken(arguments.TokenFile!, "token");
if (token is null)
{
    return 2;
}

string? adminToken = null;
if (arguments.AdminTokenFile is not null)
{
    adminToken = ReadToken(arguments.AdminTokenFile, "admin token");
    if (adminToken is null)
    {
        return 2;
    }
}

using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Cancel();
};
using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(
    System.Runtime.InteropServices.PosixSignal.SIGTERM,
    context =>
    {
        context.Cancel = true;
        stop.Cancel();
    });

ContentServerHost started;
try
{
    started = await ContentServerHost.StartAsync(new ContentServerOptions
    {
        SiteDirectory = arguments.Site!,
        ListenUrl = arguments.Url,
        AccessToken = token,
        AdminToken = adminToken,
        DatabasePath = arguments.Database,
        PostgresConnectionString = arguments.Postgres,
        DatabasePoolSize = arguments.DatabasePoolSize,
        PublicBaseAddress = arguments.PublicAddress,
        StorageUrl = arguments.StorageUrl,
        KeepReleases = arguments.KeepReleases,
        TrustedProxies = arguments.TrustedProxies,
        MaxConnections = arguments.MaxConnections,
        SubmissionRowsPerSecond = arguments.SubmissionRate,
        MaxKeptReleaseBytes = arguments.MaxKeptBytes,
        Log = log,
    });
}
catch (Exception ex) when (ex is ContentServer.Data.SchemaTooNewException or Npgsql.NpgsqlException or ArgumentException or DirectoryNotFoundException)
{
    // A store that cannot be reached or was upgraded by a newer server is the operator's to fix; say
    // what it is instead of a stack trace.
    Console.Error.WriteLine($"The content server did not start: {ex.Message}");
    return 1;
}

await using var server = started;

Console.WriteLine($"Serving {server.SiteDirectory} at {server.BaseAddress} (storage {server.StorageAddress}). Ctrl+C stops.");
try
{
    await Task.Delay(Timeout.Infinite, stop.Token);
}
catch (OperationCanceledException)
{
    // Ctrl+C or SIGTERM: fall through to the orderly stop.
}

return 0;

// The file's text, trimmed, or null with the reason on the error stream; the value itself is never written.
static string? ReadToken(string file, string what)
{
    string text;
    try
    {
        text = File.ReadAllText(file).Trim();
    }
    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"The {what} file cannot be read: {ex.Message}");
        return null;
    }

    if (!AccessToken.IsWellFormed(text))
    {
        Console.Error.WriteLine($"The {what} in {file} is not {AccessToken.Length} lower-case hexadecimal characters.");
        return null;
    }

    return text;
}
