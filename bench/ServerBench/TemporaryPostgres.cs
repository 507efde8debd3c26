/*
 * Runs the postgres-temp.sh script to start a PostgreSQL server in a fresh temporary folder and
 * takes the connection string from the script's output. The folder identifies the server: the same
 * path goes to "start" and later to "stop".
 */
using Engine.Platform;
using Tests.Shared;

namespace ServerBench;

/// <summary>A throw-away PostgreSQL server from scripts/postgres-temp.sh, stopped and removed on dispose.</summary>
internal sealed class TemporaryPostgres : IDisposable
{
    private readonly string m_Folder;

    private TemporaryPostgres(string folder, string connectionString)
    {
        m_Folder = folder;
        ConnectionString = connectionString;
    }

    public string ConnectionString { get; }

    public static TemporaryPostgres Start()
    {
        var folder = Path.Combine(Path.GetTempPath(), "serverbench-pg-" + Guid.NewGuid().ToString("N"));
        var (status, output, error) = Run("start", folder);
        if (status != 0)
        {
            // A failed or timed-out start may leave something behind, and no instance exists yet
            // whose disposal would stop it.
            Run("stop", folder);
            throw new InvalidOperationException("PostgreSQL did not start: " + error.Trim());
        }

        return new TemporaryPostgres(folder, output.Trim());
    }

    public void Dispose() => Run("stop", m_Folder);

    private static (int Status, string Output, string Error) Run(string command, string folder)
    {
        var result = ShortProcess.Run("bash", [RepositoryRoot.Script("postgres-temp.sh"), command, folder], TimeSpan.FromMinutes(2));
        // A timeout becomes status -1 with its own message, so Start handles it like a non-zero
        // exit code.
        return (result.TimedOut ? -1 : result.ExitCode, result.Output, result.TimedOut ? $"postgres-temp.sh {command} did not end within 2 minutes." : result.Errors);
    }
}
