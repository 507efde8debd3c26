/*
 * Turns the standalone server's command line into checked settings. Parse answers a request for
 * help or version first, then reads the rest as name and value pairs, converts and range-checks
 * them one by one, and last applies the rules that span several options. It stops at the first
 * mistake and returns null with one message, which Program prints above Usage before exiting with
 * code 2. The defaults come largely from ContentServerOptions, into which Program copies the
 * result, so the help text and the running server agree on them.
 */
using Engine.Configuration;

namespace ContentServer.Hosting;

/// <summary>The command line of the standalone server.</summary>
internal sealed class ServerArguments
{
    /// <summary>
    /// A fixed port, unlike ContentServerOptions.DefaultListenUrl, whose port 0 picks a free one.
    /// </summary>
    public const string DefaultUrl = "http://127.0.0.1:8080";

    /// <summary>The text --help shows.</summary>
    public static string Usage { get; } = CommandLineHelp.Format(
        "ContentServer --site DIR --token-file FILE [options]",
        [
            ("--site DIR", "The site folder (server.json, documents, storage/, releases/)."),
            ("--token-file FILE", "A file holding the 32 lower-case hexadecimal access token."),
            ("--admin-token-file FILE", "A file holding a second such token, for publishing and the dashboard (/admin); without it both are off."),
            ("--urls URL", "Where to listen (default: " + DefaultUrl + ")."),
            ("--db FILE", "The SQLite file (default: DIR/server.db)."),
            ("--postgres CONN", "Keep the tables in PostgreSQL instead, such as \"Host=127.0.0.1;Port=5432;Database=arviewer;Username=arviewer\" (a password goes in PGPASSFILE or PGPASSWORD, not here)."),
            ("--db-pool-size N", "The most connections this node opens to PostgreSQL (default: " + ContentServerOptions.DefaultDatabasePoolSize + "); all nodes together must stay below the server's max_connections."),
            ("--public-address URL", "The address clients use, when it differs from --urls."),
            ("--keep-releases N", "How many published releases of each app are kept for a rollback, the current one among them (default: " + ContentServerOptions.DefaultKeepReleases + "); a publish beyond that removes the oldest."),
            ("--trusted-proxies ADDR,...", "The proxies (IP addresses, comma-separated; \"none\" for no one) whose X-Forwarded-For and X-Forwarded-Proto are believed (default: 127.0.0.1,::1)."),
            ("--max-connections N", "How many connections are held at once (default: what the file-descriptor limit leaves free at start, less a quarter of it, at least " + ConnectionLimits.MinReserve + ", kept for files and the store)."),
            ("--submission-rate N", "How many hits and analytics events one client address may have stored per second, with " + Api.SubmissionRateLimiter.BurstSeconds + " s worth at once; then 429 (default: " + ContentServerOptions.DefaultSubmissionRowsPerSecond + "; 0 turns it off)."),
            ("--max-kept-bytes N", "How many bytes the kept releases of each app may take on disk together, unpacked (default: " + ContentServerOptions.DefaultMaxKeptReleaseBytes + "); a publish beyond that removes the oldest, and a release that alone unpacks to more is refused."),
            ("--storage-url URL", "An http:// origin serving DIR/storage, and each release's DIR/releases/ID/storage under /releases/ID/storage, named in the catalogue instead of this server."),
        ]);

    /// <summary>
    /// Null only in a help or version result; in any other, Parse has made sure of it, which is why
    /// Program may use it without a null check.
    /// </summary>
    public string? Site { get; private set; }

    /// <summary>
    /// The path, not the token: Program reads the file and checks its form. Null under the same
    /// conditions as Site.
    /// </summary>
    public string? TokenFile { get; private set; }

    /// <summary>
    /// Null leaves the admin token unset, and with it publishing and the dashboard off.
    /// </summary>
    public string? AdminTokenFile { get; private set; }

    /// <summary>
    /// Taken as typed; Parse does not check that it is a usable address.
    /// </summary>
    public string Url { get; private set; } = DefaultUrl;

    /// <summary>
    /// Null lets ContentServerOptions.ResolvedDatabasePath fall back on server.db in the site
    /// folder. Never set together with Postgres.
    /// </summary>
    public string? Database { get; private set; }

    public string? PublicAddress { get; private set; }

    public string? Postgres { get; private set; }

    public string? StorageUrl { get; private set; }

    /// <summary>
    /// At least 1, since the current release counts among those kept.
    /// </summary>
    public int KeepReleases { get; private set; } = ContentServerOptions.DefaultKeepReleases;

    /// <summary>
    /// An empty list is not the same as the default: it comes from "none" and believes no proxy,
    /// while the default believes loopback.
    /// </summary>
    public IReadOnlyList<System.Net.IPAddress> TrustedProxies { get; private set; } = ContentServerOptions.DefaultTrustedProxies;

    /// <summary>
    /// Null when the option is absent, which leaves the number to be worked out from the descriptor
    /// limit.
    /// </summary>
    public int? MaxConnections { get; private set; }

    /// <summary>
    /// May be 0, which turns the limit off.
    /// </summary>
    public int SubmissionRate { get; private set; } = ContentServerOptions.DefaultSubmissionRowsPerSecond;

    public int DatabasePoolSize { get; private set; } = ContentServerOptions.DefaultDatabasePoolSize;

    public long MaxKeptBytes { get; private set; } = ContentServerOptions.DefaultMaxKeptReleaseBytes;

    /// <summary>
    /// Test this and Version before reading anything else: such a result is returned before the
    /// required options are checked.
    /// </summary>
    public bool Help { get; private set; }

    public bool Version { get; private set; }

    /// <summary>The parsed arguments, or null with the reason in <paramref name="error"/>.</summary>
    public static ServerArguments? Parse(IReadOnlyList<string> args, out string? error)
    {
        var parsed = new ServerArguments();
        error = null;
        // Looked for before any option is read, so help works without --site or beside a malformed
        // option. It also wins when version is asked for as well.
        if (CommandLineReader.AsksForHelp(args))
        {
            parsed.Help = true;
            return parsed;
        }

        if (CommandLineReader.AsksForVersion(args))
        {
            parsed.Version = true;
            return parsed;
        }

        // The callback declares each name, known or not, as taking a value, so telling unknown
        // names apart is left to the switch below.
        var options = CommandLineReader.Read(args, 0, _ => OptionForm.WithValue, out var problem);
        if (options is null)
        {
            error = problem;
            return null;
        }

        // Each case assigns its property outright, so of two values for one name the later would
        // stand.
        foreach (var (name, value) in options)
        {
            switch (name)
            {
                case "--site": parsed.Site = value; break;
                case "--token-file": parsed.TokenFile = value; break;
                case "--admin-token-file": parsed.AdminTokenFile = value; break;
                case "--urls": parsed.Url = value; break;
                case "--db": parsed.Database = value; break;
                case "--public-address": parsed.PublicAddress = value; break;
                case "--postgres": parsed.Postgres = value; break;
                case "--storage-url": parsed.StorageUrl = value; break;
                case "--keep-releases":
                    // NumberStyles.None admits digits only, so "+5", "-1", " 5" and "1,000" all
                    // fail, as does 3000000000, which overflows an int. "0" parses and is then
                    // refused by the lower bound.
                    if (!int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var keep) || keep < 1)
                    {
                        error = $"--keep-releases takes a whole number of at least 1, not \"{value}\".";
                        return null;
                    }

                    parsed.KeepReleases = keep;
                    break;
                case "--trusted-proxies":
                    var proxies = new List<System.Net.IPAddress>();
                    foreach (var part in value == "none" ? [] : value.Split(',', StringSplitOptions.TrimEntries))
                    {
                        if (!System.Net.IPAddress.TryParse(part, out var proxy))
                        {
                            error = $"--trusted-proxies takes IP addresses separated by commas (or \"none\"), and \"{part}\" is none.";
                            return null;
                        }

                        proxies.Add(proxy);
                    }

                    parsed.TrustedProxies = proxies;
                    break;
                case "--max-connections":
                    if (!int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var connections) || connections < 1)
                    {
                        error = $"--max-connections takes a whole number of at least 1, not \"{value}\".";
                        return null;
                    }

                    parsed.MaxConnections = connections;
                    break;
                case "--submission-rate":
                    // Needs no lower bound: without a sign allowed, the parsed number cannot be
                    // negative, and 0 is a valid setting.
                    if (!int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var rate))
                    {
                        error = $"--submission-rate takes a whole number of 0 or more, not \"{value}\".";
                        return null;
                    }

                    parsed.SubmissionRate = rate;
                    break;
                case "--db-pool-size":
                    if (!int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var pool) || pool < 1)
                    {
                        error = $"--db-pool-size takes a whole number of at least 1, not \"{value}\".";
                        return null;
                    }

                    parsed.DatabasePoolSize = pool;
                    break;
                case "--max-kept-bytes":
                    // Parsed as a long because the default, 8589934592, is already beyond the int
                    // maximum of 2147483647.
                    if (!long.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var kept) || kept < 1)
                    {
                        error = $"--max-kept-bytes takes a whole number of bytes of at least 1, not \"{value}\".";
                        return null;
                    }

                    parsed.MaxKeptBytes = kept;
                    break;
                default:
                    error = $"Unknown option {name} (see --help).";
                    return null;
            }
        }
        // Checked only after the loop, since the options may come in any order.
        if (parsed.Site is null || parsed.TokenFile is null)
        {
            error = "--site and --token-file are required.";
            return null;
        }

        if (parsed.Database is not null && parsed.Postgres is not null)
        {
            error = "--db and --postgres name two stores; give one.";
            return null;
        }

        return parsed;
    }
}
