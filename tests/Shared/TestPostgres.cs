using System.Diagnostics;
using Npgsql;

namespace Tests.Shared;

/// <summary>
/// The real PostgreSQL server the tests use. <c>scripts/test.sh</c> starts one for all test projects
/// and names it in <see cref="Variable"/>; run by hand without it, the first test that needs one starts a
/// server of its own with the same script and stops it when the test run ends. Without PostgreSQL
/// installed those tests fail with the reason: they are never skipped.
/// </summary>
internal static class TestPostgres
{
    public const string Variable = "ARVIEWER_TEST_POSTGRES";

    private static readonly Lazy<string> s_Server = new(Locate, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The superuser's connection string to the server's maintenance database.</summary>
    public static string Server => s_Server.Value;

    /// <summary>A new empty database only the caller uses; its connection string.</summary>
    public static string CreateDatabase(out string name)
    {
        name = "arviewer_test_" + Guid.NewGuid().ToString("N");
        using (var connection = new NpgsqlConnection(Server))
        {
            connection.Open();
            using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            command.ExecuteNonQuery();
        }

        return new NpgsqlConnectionStringBuilder(Server) { Database = name }.ConnectionString;
    }

    public static void DropDatabase(string name)
    {
        using var connection = new NpgsqlConnection(Server);
        connection.Open();
        using var command = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", connection);
        command.ExecuteNonQuery();
    }

    private static string Locate()
    {
        var named = Environment.GetEnvironmentVariable(Variable);
        if (!string.IsNullOrWhiteSpace(named))
        {
            return named;
        }

        // The script makes the folder and removes it when it stops the server.
        var folder = Path.Combine(Path.GetTempPath(), "arviewer-pg-" + Guid.NewGuid().ToString("N"));
        var (status, output, error) = Run("start", folder);
        if (status != 0)
        {
            Run("stop", folder);
            throw new InvalidOperationException($"No PostgreSQL server for the tests: {Variable} is not set and scripts/postgres-temp.sh could not start one: {error.Trim()}");
        }

        AppDomain.CurrentDomain.ProcessExit += (_, _) => Run("stop", folder);
        return output.Trim();
    }

    private static (int Status, string Output, string Error) Run(string command, string folder)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(RepositoryRoot.Script("postgres-temp.sh"));
        start.ArgumentList.Add(command);
        start.ArgumentList.Add(folder);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        return (process.ExitCode, output.Result, error.Result);
    }
}
