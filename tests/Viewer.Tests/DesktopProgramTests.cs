/*
 * Runs the Viewer, the content server and the content tool as separate processes and checks their
 * exit codes, their output and the files they leave. Most tests call ProgramRun.Start and look at
 * the finished run; the SIGTERM test starts its process itself, because it has to act while the
 * Viewer is running. Where a default place for logs or settings is tested, the run gets
 * XDG_STATE_HOME, HOME or XDG_CONFIG_HOME pointing into the test's temporary folder, which keeps
 * the user's own files out of it.
 */
using System.Diagnostics;
using System.Text.Json;
using Viewer.Tests.Support;

namespace Viewer.Tests;

/// <summary>What a desktop user meets around the Viewer and its two companion programs: version, help, logs, crashes, stopping.</summary>
[Collection(ViewerRunsCollection.Name)]
public sealed class DesktopProgramTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case, theory rows included, has a
    /// folder of its own.
    /// </summary>
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "viewer-desktop-" + Guid.NewGuid().ToString("N"));

    public DesktopProgramTests()
    {
        Directory.CreateDirectory(m_Folder);
    }

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);

    [Theory]
    [InlineData(ProgramRun.Viewer)]
    [InlineData(ProgramRun.ContentServer)]
    [InlineData(ProgramRun.ContentTool)]
    public void each_program_shows_the_build_version(string program)
    {
        var run = ProgramRun.Start(program, ["--version"]);

        Assert.Equal(0, run.Exit);
        // Trim drops the closing line break; the rest is compared whole, so one more line on
        // standard output fails the test.
        Assert.Equal($"{program} {ProgramRun.BuildVersion}", run.Output.Trim());
        Assert.Empty(run.Error);
    }

    [Theory]
    [InlineData(ProgramRun.Viewer, "--help")]
    [InlineData(ProgramRun.Viewer, "-h")]
    [InlineData(ProgramRun.ContentServer, "--help")]
    [InlineData(ProgramRun.ContentServer, "-h")]
    [InlineData(ProgramRun.ContentTool, "--help")]
    public void each_program_prints_its_help_once_on_standard_output_in_the_same_layout(string program, string option)
    {
        var run = ProgramRun.Start(program, [option]);

        Assert.Equal(0, run.Exit);
        Assert.Empty(run.Error);
        Assert.StartsWith($"Usage: {program} ", run.Output, StringComparison.Ordinal);
        Assert.Single(run.Output.Split('\n'), l => l.StartsWith("Usage:", StringComparison.Ordinal));
        Assert.Single(run.Output.Split('\n'), l => l == "Options:");
        // The " +" lets each program choose its own column for the descriptions, while the line
        // breaks demand that the two entries are whole lines, one right after the other.
        Assert.Matches(@"\n  -h, --help +Show this text and exit\.\n  --version +Show the version and exit\.\n", run.Output);
    }

    /// <summary>
    /// Positions count from 1 and include commands and option values: in "--site s stray" the stray
    /// word is #3, in "demo stray" it is #2. The content tool answers a wrong command line with 1,
    /// the other two with 2.
    /// </summary>
    [Theory]
    [InlineData(ProgramRun.Viewer, 2, "--frames", "The option --frames needs a value.")]
    [InlineData(ProgramRun.ContentServer, 2, "--site", "The option --site needs a value.")]
    [InlineData(ProgramRun.ContentTool, 1, "build --source", "The option --source needs a value.")]
    [InlineData(ProgramRun.Viewer, 2, "--headless stray", "Unexpected command-line argument #2: options start with --")]
    [InlineData(ProgramRun.ContentServer, 2, "--site s stray", "Unexpected command-line argument #3: options start with --")]
    [InlineData(ProgramRun.ContentTool, 1, "demo stray", "Unexpected command-line argument #2: options start with --")]
    public void the_programs_read_their_command_lines_the_same_way(string program, int exit, string arguments, string expected)
    {
        var run = ProgramRun.Start(program, arguments.Split(' '));

        Assert.Equal(exit, run.Exit);
        Assert.Contains(expected, run.Error);
        Assert.DoesNotContain("Usage:", run.Output);
    }

    [Fact]
    public void the_content_server_takes_an_option_written_with_an_equals_sign_and_logs_its_version_first()
    {
        var token = Path.Combine(m_Folder, "token");
        File.WriteAllText(token, "0123456789abcdef0123456789abcdef");

        // The site folder is missing, so the server gives up and the run ends by itself with its
        // whole log on standard error. Port 0 lets the system pick a free port.
        var run = ProgramRun.Start(ProgramRun.ContentServer, [$"--site={Path.Combine(m_Folder, "no-such-site")}", "--token-file", token, "--urls", "http://127.0.0.1:0"]);

        Assert.Equal(1, run.Exit);
        Assert.Equal($"INFO\tContentServer {ProgramRun.BuildVersion}", run.Error.Split('\n')[0]);
        Assert.Contains("The content server did not start", run.Error);
    }

    [Fact]
    public void without_a_log_file_the_viewer_logs_into_the_state_folder_starting_with_its_version()
    {
        var state = Path.Combine(m_Folder, "state");

        var run = ProgramRun.Start(ProgramRun.Viewer, ["--headless", "--frames", "5", "--data-dir", Path.Combine(m_Folder, "data")], new Dictionary<string, string?> { ["XDG_STATE_HOME"] = state });

        Assert.True(run.Exit == 0, run.Error);
        var lines = File.ReadAllLines(Path.Combine(state, "arviewer", "viewer.log"));
        Assert.Equal($"INFO\tViewer {ProgramRun.BuildVersion}", lines[0]);
        Assert.Contains("INFO\tViewer stopped after 5 frames", lines);
    }

    [Fact]
    public void without_a_state_folder_the_log_goes_under_the_home_folder()
    {
        var home = Path.Combine(m_Folder, "home");

        // XDG_STATE_HOME is given as null so that a value from the test's own environment does not
        // decide the place; the log is then expected in .local/state below HOME.
        var run = ProgramRun.Start(ProgramRun.Viewer, ["--headless", "--frames", "2", "--data-dir", Path.Combine(m_Folder, "data")], new Dictionary<string, string?> { ["XDG_STATE_HOME"] = null, ["HOME"] = home });

        Assert.True(run.Exit == 0, run.Error);
        Assert.Contains("INFO\tViewer stopped after 2 frames", File.ReadAllLines(Path.Combine(home, ".local", "state", "arviewer", "viewer.log")));
    }

    [Fact]
    public void a_state_folder_that_cannot_hold_the_log_costs_the_log_file_not_the_run()
    {
        var state = Path.Combine(m_Folder, "state");
        Directory.CreateDirectory(state);
        // A plain file in the folder's place stops the folder from being created even for a user
        // whom permissions would not stop. The log lines are then expected on standard error.
        File.WriteAllText(Path.Combine(state, "arviewer"), "a file where the folder would be");

        var run = ProgramRun.Start(ProgramRun.Viewer, ["--headless", "--frames", "2", "--data-dir", Path.Combine(m_Folder, "data")], new Dictionary<string, string?> { ["XDG_STATE_HOME"] = state });

        Assert.True(run.Exit == 0, run.Error);
        Assert.Contains($"WARNING\tThe log cannot be kept in {Path.Combine(state, "arviewer", "viewer.log")}", run.Error);
        Assert.Contains("INFO\tViewer stopped after 2 frames", run.Error);
    }

    [Fact]
    public void the_default_log_is_kept_to_a_few_files_of_bounded_size()
    {
        var folder = Path.Combine(m_Folder, "state", "arviewer");
        Directory.CreateDirectory(folder);
        // Together with its first line this brings viewer.log to 1,048,596 characters, just over 1
        // MiB.
        var full = new string('x', 1024 * 1024) + "\n";
        File.WriteAllText(Path.Combine(folder, "viewer.log"), "newest earlier run\n" + full);
        File.WriteAllText(Path.Combine(folder, "viewer.1.log"), "second\n");
        File.WriteAllText(Path.Combine(folder, "viewer.2.log"), "third\n");
        File.WriteAllText(Path.Combine(folder, "viewer.3.log"), "oldest\n");

        var run = ProgramRun.Start(ProgramRun.Viewer, ["--headless", "--frames", "2", "--data-dir", Path.Combine(m_Folder, "data")], new Dictionary<string, string?> { ["XDG_STATE_HOME"] = Path.Combine(m_Folder, "state") });

        Assert.True(run.Exit == 0, run.Error);
        // Each file is expected one place further on: viewer.log becomes viewer.1.log, 1 becomes
        // 2, 2 becomes 3, and the text "oldest" is gone, so four files stay four. In ordinal order
        // digits come before letters, which puts viewer.log last.
        Assert.Equal(["viewer.1.log", "viewer.2.log", "viewer.3.log", "viewer.log"], Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.StartsWith("newest earlier run", File.ReadAllText(Path.Combine(folder, "viewer.1.log")), StringComparison.Ordinal);
        Assert.Equal("second\n", File.ReadAllText(Path.Combine(folder, "viewer.2.log")));
        Assert.Equal("third\n", File.ReadAllText(Path.Combine(folder, "viewer.3.log")));
        Assert.StartsWith($"INFO\tViewer {ProgramRun.BuildVersion}", File.ReadAllText(Path.Combine(folder, "viewer.log")), StringComparison.Ordinal);
    }

    [Fact]
    public void a_fault_nothing_catches_goes_into_the_log_with_its_stack_and_the_viewer_says_where_and_exits_with_1()
    {
        var state = Path.Combine(m_Folder, "state");
        var script = Path.Combine(m_Folder, "fault.script");
        // The fault waits until the first scene is logged, so that it strikes a running Viewer.
        // The wait after it keeps the script from ending the run before the fault does.
        File.WriteAllText(script, "wait-log \"Bootstrap scene\" 30\nfault\nwait 30\n");

        var run = ProgramRun.Start(ProgramRun.Viewer, ["--headless", "--seconds", "60", "--script", script, "--data-dir", Path.Combine(m_Folder, "data")], new Dictionary<string, string?> { ["XDG_STATE_HOME"] = state });

        var log = Path.Combine(state, "arviewer", "viewer.log");
        Assert.Equal(1, run.Exit);
        Assert.Contains($"The details are in {log}.", run.Error);
        // Single hands back the one matching line, so message and stack must both stand on that
        // line; a stack spread over several lines would fail the checks below.
        var fault = Assert.Single(File.ReadAllLines(log), l => l.StartsWith("ERROR\tThe Viewer ", StringComparison.Ordinal));
        Assert.Contains("stopped on an unexpected fault: System.InvalidOperationException: The script's fault step raised this fault on a worker.", fault);
        Assert.Contains(" at Engine.Automation.ScriptDriver", fault);
        // This is how the .NET runtime itself begins its report of an uncaught exception; its
        // absence shows that the Viewer made the report.
        Assert.DoesNotContain("Unhandled exception", run.Error);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void sigterm_ends_the_frame_loop_and_releases_the_run_as_ctrl_c_does(bool headless)
    {
        // Without a display the window case fails with this advice instead of being passed over.
        Assert.False(!headless && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window runs need a display: run the tests through scripts/test.sh, which starts a virtual one.");
        var log = Path.Combine(m_Folder, "term.log");
        string[] arguments = ["--seconds", "120", "--log-file", log, "--data-dir", Path.Combine(m_Folder, "data")];
        using var process = Process.Start(ProgramRun.Describe(ProgramRun.Viewer, headless ? ["--headless", .. arguments] : arguments))!;
        // Both streams are read from the start, since a full pipe would block the Viewer. Standard
        // error is kept for the failure messages.
        var stderr = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        try
        {
            // The signal has to meet a Viewer whose frame loop is running, hence the wait for this
            // line. The error text is read only once the process has ended, because its task
            // completes when the stream closes and would block until then.
            Assert.True(WaitForLine(log, "INFO\tDone downloading images...", process), "the Viewer never got as far as the catalogue: " + (process.HasExited ? stderr.Result : ""));
            // Process.Kill sends SIGKILL on Unix, which a program cannot handle, so the kill
            // command delivers the SIGTERM.
            using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                kill.WaitForExit();
            }

            Assert.True(process.WaitForExit(60_000), "the Viewer did not stop after SIGTERM");
        }
        finally
        {
            // After a failed assertion the Viewer may still be running; it must be gone before
            // Dispose deletes the folder it writes to.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }

        // A SIGTERM left to its default would show as 143, that is 128 plus signal number 15; 0
        // means the Viewer ended its run in order.
        Assert.True(process.ExitCode == 0, stderr.Result);
        var lines = File.ReadAllLines(log);
        Assert.Contains(lines, l => l.StartsWith("INFO\tViewer stopped after ", StringComparison.Ordinal));
    }

    [Fact]
    public void the_sample_settings_file_names_every_setting_at_its_default_and_the_viewer_runs_with_it()
    {
        var sample = ProgramRun.Start(ProgramRun.Viewer, ["--print-sample-settings"]);
        var help = ProgramRun.Start(ProgramRun.Viewer, ["--help"]);
        var config = Path.Combine(m_Folder, "config");
        Directory.CreateDirectory(Path.Combine(config, "arviewer"));
        // The file goes where the Viewer looks for its settings below XDG_CONFIG_HOME, so the run
        // that follows reads the sample.
        File.WriteAllText(Path.Combine(config, "arviewer", "viewer.json"), sample.Output);

        var run = ProgramRun.Start(ProgramRun.Viewer, ["--headless", "--frames", "3", "--log-file", Path.Combine(m_Folder, "sample.log"), "--data-dir", Path.Combine(m_Folder, "data")], new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = config });

        Assert.Equal(0, sample.Exit);
        using var document = JsonDocument.Parse(sample.Output);
        var keys = document.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        // Turns the help's option lines into setting names: "  --data-dir ..." gives "data-dir"
        // and then "dataDir". The help entry begins with "  -h" and so drops out by itself; the
        // two options that only print something are left out by name.
        var options = help.Output.Split('\n')
            .Where(l => l.StartsWith("  --", StringComparison.Ordinal) && !l.StartsWith("  --version", StringComparison.Ordinal) && !l.StartsWith("  --print-sample-settings", StringComparison.Ordinal))
            .Select(l => l.Trim().Split(' ')[0][2..])
            .Select(o => string.Concat(o.Split('-').Select((w, i) => i == 0 ? w : char.ToUpperInvariant(w[0]) + w[1..])))
            .ToArray();
        // Order counts as well: a new option needs the same place in the help as in the sample.
        Assert.Equal(options, keys);
        Assert.Equal(1280, document.RootElement.GetProperty("windowWidth").GetInt32());
        // GetProperty throws for a missing key, so an unset log file must still be listed, with
        // null as its value.
        Assert.Equal(JsonValueKind.Null, document.RootElement.GetProperty("logFile").ValueKind);
        Assert.True(run.Exit == 0, run.Error);
        Assert.Contains("INFO\tViewer stopped after 3 frames", File.ReadAllLines(Path.Combine(m_Folder, "sample.log")));
    }

    [Fact]
    public void the_sample_settings_file_in_the_repository_is_the_one_the_viewer_prints()
    {
        var sample = ProgramRun.Start(ProgramRun.Viewer, ["--print-sample-settings"]);

        // The texts are compared character by character, line breaks included, so a change to the
        // settings or their defaults needs the file in docs printed anew.
        Assert.Equal(sample.Output, File.ReadAllText(Path.Combine(ProgramRun.RepositoryRoot, "docs", "viewer.sample.json")));
    }

    /// <summary>Waits for a line in the log, as long as the process runs and at most two minutes.</summary>
    private static bool WaitForLine(string log, string line, Process process)
    {
        var deadline = Stopwatch.StartNew();
        while (!process.HasExited && deadline.Elapsed < TimeSpan.FromMinutes(2))
        {
            // The log does not exist until the Viewer opens it, so a missing file means trying
            // again.
            if (File.Exists(log) && ReadShared(log).Contains(line, StringComparison.Ordinal))
            {
                return true;
            }

            Thread.Sleep(100);
        }

        return false;
    }

    private static string ReadShared(string path)
    {
        // The Viewer still has the log open for writing. File.ReadAllText shares the file for
        // reading only and can be refused in that case, so writing is shared here as well.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
