using System.Diagnostics;
using Tests.Shared;

namespace Integration.Tests.Support;

/// <summary>
/// A PostgreSQL server of one test's own (scripts/postgres-temp.sh), which the test may stop, start
/// again, freeze and thaw as an outage would, without touching the server the other tests share.
/// </summary>
internal sealed class OwnPostgres : IDisposable
{
    private readonly string m_Folder;
    private readonly string m_Options;
    private List<int> m_Frozen = [];

    private OwnPostgres(string folder, string connectionString, string options)
    {
        m_Folder = folder;
        ConnectionString = connectionString;
        m_Options = options;
    }

    /// <summary>The superuser's connection string to the server's maintenance database.</summary>
    public string ConnectionString { get; }

    /// <param name="options">Server settings after the script's own, such as "-c max_connections=10".</param>
    public static OwnPostgres Start(string options = "")
    {
        var folder = Path.Combine(Path.GetTempPath(), "own-pg-" + Guid.NewGuid().ToString("N"));
        var (status, output) = Run("bash", [RepositoryRoot.Script("postgres-temp.sh"), "start", folder], ("POSTGRES_OPTIONS", options));
        if (status != 0)
        {
            Run("bash", [RepositoryRoot.Script("postgres-temp.sh"), "stop", folder]);
            throw new InvalidOperationException("No PostgreSQL server of the test's own: " + output);
        }

        return new OwnPostgres(folder, output.Split('\n').Select(l => l.Trim()).First(l => l.StartsWith("Host=", StringComparison.Ordinal)), options);
    }

    /// <summary>Stops the server as an operator would; connections are refused until <see cref="Restart"/>.</summary>
    public void Stop() => Check(PgCtl("-D", Path.Combine(m_Folder, "data"), "-m", "fast", "-w", "stop"), "stop");

    /// <summary>Starts the stopped server again on the same port.</summary>
    public void Restart()
    {
        var port = File.ReadAllText(Path.Combine(m_Folder, "port")).Trim();
        var options = $"-c listen_addresses=127.0.0.1 -c port={port} -c unix_socket_directories={m_Folder}/socket -c max_connections=400 {m_Options}";
        Check(PgCtl("-D", Path.Combine(m_Folder, "data"), "-l", Path.Combine(m_Folder, "server.log"), "-o", options, "-w", "-t", "30", "start"), "start");
    }

    /// <summary>Stops every process of the server (SIGSTOP): connections are accepted by the kernel and never answered.</summary>
    public void Freeze()
    {
        var postmaster = int.Parse(File.ReadLines(Path.Combine(m_Folder, "data", "postmaster.pid")).First().Trim(), System.Globalization.CultureInfo.InvariantCulture);
        m_Frozen = [postmaster, .. ChildrenOf(postmaster)];
        Signal("-STOP", m_Frozen);
    }

    public void Thaw()
    {
        if (m_Frozen.Count > 0)
        {
            Signal("-CONT", m_Frozen);
            m_Frozen = [];
        }
    }

    public void Dispose()
    {
        Thaw();
        Run("bash", [RepositoryRoot.Script("postgres-temp.sh"), "stop", m_Folder]);
    }

    private static IEnumerable<int> ChildrenOf(int parent)
    {
        foreach (var stat in Directory.EnumerateDirectories("/proc").Select(d => Path.Combine(d, "stat")))
        {
            string text;
            try
            {
                text = File.ReadAllText(stat);
            }
            catch (IOException)
            {
                continue;
            }
            catch (UnauthorizedAccessException)
            {
                continue;
            }

            // pid (name) state ppid ...: the name may hold spaces, so the fields are read after its closing parenthesis.
            var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
            if (int.Parse(fields[1], System.Globalization.CultureInfo.InvariantCulture) == parent)
            {
                yield return int.Parse(text[..text.IndexOf(' ')], System.Globalization.CultureInfo.InvariantCulture);
            }
        }
    }

    private static void Signal(string signal, IEnumerable<int> processes) =>
        Check(Run("kill", [signal, .. processes.Select(p => p.ToString(System.Globalization.CultureInfo.InvariantCulture))]), "kill " + signal);

    private static (int Status, string Output) PgCtl(params string[] arguments)
    {
        var bin = Directory.GetDirectories("/usr/lib/postgresql").Order().Last();
        var pgCtl = Path.Combine(bin, "bin", "pg_ctl");
        return Environment.UserName == "root" || Run("id", ["-u"]).Output.Trim() == "0"
            ? Run("runuser", ["-u", "nobody", "--", pgCtl, .. arguments])
            : Run(pgCtl, arguments);
    }

    private static void Check((int Status, string Output) result, string what)
    {
        if (result.Status != 0)
        {
            throw new InvalidOperationException($"PostgreSQL {what} failed: {result.Output}");
        }
    }

    private static (int Status, string Output) Run(string program, IEnumerable<string> arguments, params (string Name, string Value)[] environment)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        return (process.ExitCode, output.Result + error.Result);
    }
}
