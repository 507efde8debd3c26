using System.Diagnostics;

namespace CatalogueBench;

/// <summary>
/// Runs a .NET program of the bench's output folder as a child process and times, from just before the
/// process is started, the arrival of the first output line holding a marker.
/// </summary>
internal static class ChildRun
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    /// <summary>
    /// Where the children start from: the precompiled publish the bench's build puts beside it, as the
    /// Viewer ships, for the Viewer and the bare window alike; the build itself when there is none.
    /// </summary>
    public static string Folder { get; } = Directory.Exists(Path.Combine(AppContext.BaseDirectory, "ready-to-run"))
        ? Path.Combine(AppContext.BaseDirectory, "ready-to-run")
        : AppContext.BaseDirectory;

    /// <summary>Milliseconds from start to the first line holding each marker found; the full output is kept for a failure message.</summary>
    public static (IReadOnlyDictionary<string, double> Milliseconds, int ExitCode, string Output) Time(string assembly, IReadOnlyList<string> arguments, params string[] markers)
    {
        // The publish carries its own runtime, so a program starts from its launcher; the build, from the shared one.
        var launcher = Path.Combine(Folder, Path.GetFileNameWithoutExtension(assembly));
        var selfContained = File.Exists(Path.Combine(Folder, "libcoreclr.so")) && File.Exists(launcher);
        var info = new ProcessStartInfo(selfContained ? launcher : "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            WorkingDirectory = Folder,
        };
        if (!selfContained)
        {
            info.ArgumentList.Add(Path.Combine(Folder, assembly));
        }

        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        var output = new System.Text.StringBuilder();
        var gate = new object();
        var found = new Dictionary<string, double>();
        var clock = new Stopwatch();
        void OnLine(object sender, DataReceivedEventArgs e)
        {
            var at = clock.Elapsed.TotalMilliseconds;
            if (e.Data is null)
            {
                return;
            }

            lock (gate)
            {
                output.AppendLine(e.Data);
                foreach (var marker in markers)
                {
                    if (!found.ContainsKey(marker) && e.Data.Contains(marker, StringComparison.Ordinal))
                    {
                        found[marker] = at;
                    }
                }
            }
        }

        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += OnLine;
        process.ErrorDataReceived += OnLine;
        clock.Start();
        process.Start();
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        // The parameterless wait also drains the redirected streams.
        process.WaitForExit();
        lock (gate)
        {
            return (found, process.ExitCode, output.ToString());
        }
    }
}
