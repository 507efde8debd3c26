/*
 * Starts Viewer.dll through dotnet with a script and a window size, and turns a bad exit into a
 * test failure. The constructor makes a fresh temporary folder; the script, log, data and the
 * files a caller names through File live there until Dispose deletes it. Callers must therefore
 * read results before disposing.
 */
using System.Diagnostics;

namespace Viewer.Tests.Layout;

/// <summary>Runs the Viewer program in a window, with a script, in a folder of its own that is removed afterwards.</summary>
public sealed class ViewerProcess : IDisposable
{
    public ViewerProcess()
    {
        Directory.CreateDirectory(Folder);
    }

    /// <summary>
    /// The initializer runs before the constructor body, so the path is set when the folder is
    /// made.
    /// </summary>
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "viewer-layout-" + Guid.NewGuid().ToString("N"));

    public string Log => Path.Combine(Folder, "viewer.log");

    public string File(string name) => Path.Combine(Folder, name);

    /// <summary>Runs the script (a "quit" is added) in a window of this size; fails the test with the log when the run fails.</summary>
    public void Run(string script, int width, int height, params string[] options)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window runs need a display: run the tests through scripts/test.sh, which starts a virtual one.");
        var scriptFile = File(Guid.NewGuid().ToString("N") + ".script");
        // The leading newline keeps quit off the script's last step, which may end without one.
        System.IO.File.WriteAllText(scriptFile, script + "\nquit\n");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string[] arguments =
        [
            Path.Combine(AppContext.BaseDirectory, "Viewer.dll"), "--seconds", "150", "--script", scriptFile, "--log-file", Log,
            "--data-dir", File("data"), "--window-width", width.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--window-height", height.ToString(System.Globalization.CultureInfo.InvariantCulture), .. options,
        ];
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        // Both pipes are drained while the process runs; a full, unread pipe would block the
        // Viewer and the wait below.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        // 30 seconds more than the 150 passed as --seconds.
        if (!process.WaitForExit(180_000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the Viewer did not stop within three minutes");
        }

        // A Viewer that ends early may leave no log.
        var log = System.IO.File.Exists(Log) ? System.IO.File.ReadAllText(Log) : string.Empty;
        Assert.True(process.ExitCode == 0, $"the Viewer ended with {process.ExitCode}:\n{stdout.Result}{stderr.Result}\n{log}");
    }

    public void Dispose()
    {
        if (Directory.Exists(Folder))
        {
            Directory.Delete(Folder, recursive: true);
        }
    }
}
