using System.Diagnostics;
using System.Xml.Linq;

namespace Viewer.Tests.Support;

/// <summary>One run of a program of the product as a user starts it, with what it printed.</summary>
public sealed record ProgramRun(int Exit, string Output, string Error)
{
    /// <summary>The three programs beside the tests, as their dll names.</summary>
    public const string Viewer = "Viewer", ContentServer = "ContentServer", ContentTool = "ContentTool";

    public static string RepositoryRoot { get; } = FindRoot();

    /// <summary>The one version number of the build, read where the build reads it.</summary>
    public static string BuildVersion { get; } =
        XDocument.Load(Path.Combine(RepositoryRoot, "Directory.Build.props")).Descendants("Version").Single().Value;

    public static ProgramRun Start(string program, IEnumerable<string> arguments, IReadOnlyDictionary<string, string?>? environment = null)
    {
        using var process = Process.Start(Describe(program, arguments, environment))!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            return new ProgramRun(-1, stdout.Result, stderr.Result + $"\n{program} did not stop within two minutes");
        }

        return new ProgramRun(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>How to start <paramref name="program"/> from the test output folder, or any file path to an executable.</summary>
    public static ProcessStartInfo Describe(string program, IEnumerable<string> arguments, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo(program.Contains('/', StringComparison.Ordinal) ? program : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (!program.Contains('/', StringComparison.Ordinal))
        {
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, program + ".dll"));
        }

        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        return start;
    }

    private static string FindRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "ArViewer.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException("The tests run outside the repository: no ArViewer.slnx above " + AppContext.BaseDirectory);
    }
}
