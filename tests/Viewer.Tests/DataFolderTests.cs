/*
 * Starts the Viewer as child processes and checks its exit codes, error output and logs when the
 * data folder is already taken or cannot be written. The first test keeps one Viewer running while
 * a second is refused, stops the first with SIGTERM, then starts a third to show that the folder
 * is free again. WaitForLine tells when the first Viewer is far enough along by polling its log,
 * and Stop ends it. Data folders and logs lie under one temporary folder, which Dispose deletes.
 */
using System.Diagnostics;
using System.Globalization;
using Viewer.Tests.Support;

namespace Viewer.Tests;

/// <summary>The Viewer's data folder as real processes meet it: taken by another Viewer, or not writable.</summary>
[Collection(ViewerRunsCollection.Name)]
public sealed class DataFolderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the tests never share this folder.
    /// </summary>
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "viewer-data-folder-" + Guid.NewGuid().ToString("N"));

    public DataFolderTests()
    {
        Directory.CreateDirectory(m_Folder);
    }

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);

    [Fact]
    public void a_second_viewer_on_the_same_data_folder_is_refused_naming_the_folder_and_the_first_runs_on_unharmed()
    {
        var data = Path.Combine(m_Folder, "data");
        var log = Path.Combine(m_Folder, "first.log");
        using var first = Process.Start(ProgramRun.Describe(ProgramRun.Viewer, ["--headless", "--seconds", "120", "--log-file", log, "--data-dir", data]))!;
        // Both outputs are read in the background, because a child blocks once a redirected pipe
        // is full. The error text is kept for the failure messages.
        var firstError = first.StandardError.ReadToEndAsync();
        _ = first.StandardOutput.ReadToEndAsync();
        try
        {
            // The second Viewer may start only after this line is logged; earlier, the first might
            // not hold the folder yet and the refusal would depend on timing.
            Assert.True(WaitForLine(log, "INFO\tDone downloading images...", first), "the first Viewer never reached its catalogue: " + (first.HasExited ? firstError.Result : ""));
            var secondLog = Path.Combine(m_Folder, "second.log");

            var second = ProgramRun.Start(ProgramRun.Viewer, ["--headless", "--frames", "600", "--log-file", secondLog, "--data-dir", data]);

            Assert.Equal(1, second.Exit);
            Assert.Contains($"The Viewer cannot start: the data folder {data} is in use by another Viewer. Close that Viewer first, or start this one with --data-dir naming another folder.", second.Error);
            Assert.False(first.HasExited, "the first Viewer stopped when the second was refused");
            // A missing log shows that the refusal comes before the log is opened.
            Assert.False(File.Exists(secondLog), "the second Viewer got as far as opening its log");
            Stop(first);
        }
        finally
        {
            // Still running here means that a step above failed; the kill keeps the child from
            // outliving the test.
            if (!first.HasExited)
            {
                first.Kill(entireProcessTree: true);
            }
        }

        // ExitCode can be read only after the process has exited, which Stop has made sure of.
        Assert.True(first.ExitCode == 0, firstError.Result);
        Assert.DoesNotContain("ERROR", File.ReadAllText(log), StringComparison.Ordinal);

        // Once the first has gone, the folder is free again.
        var third = ProgramRun.Start(ProgramRun.Viewer, ["--headless", "--frames", "5", "--log-file", Path.Combine(m_Folder, "third.log"), "--data-dir", data]);
        Assert.True(third.Exit == 0, third.Error);
    }

    [Fact]
    public void a_data_folder_that_cannot_be_written_is_named_in_one_sentence_not_left_to_the_database()
    {
        var data = Path.Combine(m_Folder, "read-only");
        // Disposed at the end of the test method, so before Dispose deletes the parent folder.
        using var readOnly = ReadOnlyFolder.Make(data);

        var run = ProgramRun.Start(ProgramRun.Viewer, ["--headless", "--frames", "5", "--log-file", Path.Combine(m_Folder, "ro.log"), "--data-dir", data]);

        Assert.Equal(1, run.Exit);
        Assert.Contains($"The Viewer cannot start: the data folder {data} cannot be written (", run.Error);
        Assert.Contains("--data-dir naming a folder that is", run.Error);
        Assert.DoesNotContain("SQLite", run.Error, StringComparison.OrdinalIgnoreCase);
        // A .NET stack trace line starts this way, so the user must see the sentence and no trace.
        Assert.DoesNotContain("   at ", run.Error, StringComparison.Ordinal);
    }

    private static void Stop(Process process)
    {
        // Process.Kill would send SIGKILL, which a process cannot handle; SIGTERM lets the Viewer
        // shut down by itself and return the exit code 0 that the test expects.
        using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)]))
        {
            kill.WaitForExit();
        }

        Assert.True(process.WaitForExit(60_000), "the Viewer did not stop after SIGTERM");
    }

    /// <summary>Waits for a line in the log, as long as the process runs and at most two minutes.</summary>
    private static bool WaitForLine(string log, string line, Process process)
    {
        var deadline = Stopwatch.StartNew();
        while (!process.HasExited && deadline.Elapsed < TimeSpan.FromMinutes(2))
        {
            if (File.Exists(log))
            {
                // The Viewer still has the log open for writing, so the reader must share write
                // access. Each poll reads the file again from the start.
                using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                if (new StreamReader(stream).ReadToEnd().Contains(line, StringComparison.Ordinal))
                {
                    return true;
                }
            }

            Thread.Sleep(100);
        }

        return false;
    }
}
