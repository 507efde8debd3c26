using System.Diagnostics;

namespace Viewer.Tests.Support;

/// <summary>
/// The Viewer's Debian package, made once for all the tests that read it: the one scripts/test.sh built
/// (ARVIEWER_TEST_PACKAGE), or else one scripts/package.sh makes now; and its files unpacked as dpkg -x does.
/// </summary>
public sealed class BuiltPackage : IDisposable
{
    public const string Variable = "ARVIEWER_TEST_PACKAGE";

    public BuiltPackage()
    {
        Folder = Path.Combine(Path.GetTempPath(), "arviewer-package-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        var given = Environment.GetEnvironmentVariable(Variable);
        if (!string.IsNullOrEmpty(given) && File.Exists(given))
        {
            Deb = given;
        }
        else
        {
            var made = Tool(Path.Combine(ProgramRun.RepositoryRoot, "scripts", "package.sh"), Path.Combine(Folder, "out"));
            Deb = made.Output.Trim().Split('\n')[^1];
        }

        Root = Path.Combine(Folder, "root");
        Tool("dpkg", "-x", Deb, Root);
    }

    public string Folder { get; }

    /// <summary>The .deb file.</summary>
    public string Deb { get; }

    /// <summary>The package's files unpacked into a temporary root.</summary>
    public string Root { get; }

    /// <summary>Runs a program to its end; fails the test when it fails.</summary>
    public static ProgramRun Tool(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(900_000))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{program} did not finish within 15 minutes.");
        }

        var run = new ProgramRun(process.ExitCode, stdout.Result, stderr.Result);
        if (run.Exit != 0)
        {
            throw new InvalidOperationException($"{program} {string.Join(' ', arguments)} failed with exit code {run.Exit}: {run.Error}{run.Output}");
        }

        return run;
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
