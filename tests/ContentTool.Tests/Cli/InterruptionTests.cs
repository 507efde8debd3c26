/*
 * Runs the tool as a real process, because these tests depend on signals, environment variables
 * and helper programs. TMPDIR points each of the first two runs at a private folder, which lets
 * Helpers recognise that run's pdftoppm by its command line and lets the test see what is left
 * behind. The tests need a Unix system with /proc, kill, /bin/sh and /usr/bin/ffmpeg.
 */
using System.Diagnostics;
using ContentTool.Tests.Publishing;
using ContentTool.Tests.Support;

namespace ContentTool.Tests.Cli;

/// <summary>A run stopped by a signal ends its helpers and leaves nothing; what a killed run left goes at a later run.</summary>
public class InterruptionTests
{
    /// <summary>
    /// Applied twice in the signal test, once to the start of rendering and once to the end of the
    /// run, so the two waits can add up to 120 seconds.
    /// </summary>
    private static readonly TimeSpan s_Limit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The exit codes follow the shell convention of 128 plus the signal number: SIGTERM is 15,
    /// giving 143, and SIGINT is 2, giving 130.
    /// </summary>
    [Theory]
    [InlineData("TERM", 143, "Stopped by SIGTERM")]
    [InlineData("INT", 130, "Stopped by Ctrl+C")]
    public void a_signal_mid_render_ends_pdftoppm_removes_the_pages_and_says_one_line(string signal, int code, string said)
    {
        using var folder = new PageFolder();
        var temporary = Path.Combine(folder.Root, "tmp");
        Directory.CreateDirectory(temporary);
        // Enough pages that pdftoppm is still rendering when the signal comes.
        var pdf = folder.AddFile("season.pdf", PdfFixtures.OfPictures([.. Enumerable.Repeat(PageFixtures.Distinct(1), 400)]));
        using var run = ToolProcessRun.Start(new Dictionary<string, string> { ["TMPDIR"] = temporary }, "dataset", "--pages", pdf, "--out", folder.Dataset);

        var rendering = Stopwatch.StartNew();
        // Waits for the first rendered page, since a signal sent earlier could arrive before
        // pdftoppm exists and would test nothing.
        while (!Directory.EnumerateFiles(temporary, "page-*.jpg", SearchOption.AllDirectories).Any())
        {
            Assert.True(rendering.Elapsed < s_Limit, "pdftoppm never started rendering");
            Thread.Sleep(20);
        }

        // Proves that a helper is running now; without this, the empty list after the run would
        // say nothing.
        Assert.NotEmpty(Helpers(temporary));
        Signal(run.Id, signal);
        var result = run.Wait(s_Limit);

        Assert.Equal(code, result.Code);
        var line = Assert.Single(result.Error.TrimEnd().Split('\n'));
        Assert.StartsWith(said, line);
        Assert.Empty(Directory.GetFileSystemEntries(temporary));
        Assert.Empty(Helpers(temporary));
        Assert.False(File.Exists(folder.Dataset));
    }

    [Fact]
    public void a_later_run_sweeps_only_the_tools_own_stale_temporaries()
    {
        using var work = new Workspace();
        var temporary = Path.Combine(work.Root, "tmp");
        var output = Path.Combine(work.Root, "out");
        Directory.CreateDirectory(temporary);
        Directory.CreateDirectory(output);
        var hex = new string('a', 32);
        // Names the tool gives its temporaries: a fixed prefix or the output's own name, with 32
        // hexadecimal digits.
        var stale = new[]
        {
            Path.Combine(temporary, $"content-tool-pdf-{hex}"),
            Path.Combine(output, $".pages.zip.{hex}.tmp"),
            Path.Combine(output, $".pages.zip.building-{hex}"),
        };
        // Near misses: no 32 digits, a foreign prefix, another output's name, and a name without
        // the leading dot and digits.
        var kept = new[]
        {
            Path.Combine(temporary, "content-tool-pdf-mine"),
            Path.Combine(temporary, $"other-{hex}"),
            Path.Combine(output, $".notes.txt.{hex}.tmp"),
            Path.Combine(output, "pages.zip.building"),
        };
        foreach (var path in stale.Concat(kept))
        {
            Directory.CreateDirectory(path);
            File.WriteAllText(Path.Combine(path, "inside"), "x");
            // Set last, because creating the file inside renews the folder's write time and would
            // make it look fresh.
            Directory.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddHours(-2));
        }

        // The name matches but the folder is new, as that of another run still at work would be,
        // so it must stay.
        var fresh = Path.Combine(temporary, $"content-tool-pdf-{new string('b', 32)}");
        Directory.CreateDirectory(fresh);

        // The pages do not exist, so the run fails with code 1; the sweep has to happen all the
        // same.
        var result = ToolProcessRun.Run(new Dictionary<string, string> { ["TMPDIR"] = temporary }, "dataset", "--pages", Path.Combine(work.Root, "no-pages"), "--out", Path.Combine(output, "pages.zip"));

        Assert.Equal(1, result.Code);
        Assert.All(stale, p => Assert.False(Directory.Exists(p), $"{p} stayed"));
        Assert.All(kept.Append(fresh), p => Assert.True(Directory.Exists(p), $"{p} was removed"));
    }

    [Fact]
    public void a_trailer_named_on_several_rows_is_transcoded_once()
    {
        using var inputs = new BrochureInputs();
        var shows = inputs.WriteShowList("same-trailer.csv", BrochureInputs.Csv.Replace(";femke.mov;", ";mira.mp4;", StringComparison.Ordinal));
        var bin = Path.Combine(inputs.Root, "bin");
        Directory.CreateDirectory(bin);
        var log = Path.Combine(inputs.Root, "ffmpeg.log");
        var wrapper = Path.Combine(bin, "ffmpeg");
        // Logs one line per call, then hands over to the real ffmpeg with its arguments intact.
        // The absolute path keeps the wrapper from finding itself through PATH.
        File.WriteAllText(wrapper, $"#!/bin/sh\necho \"$*\" >> '{log}'\nexec /usr/bin/ffmpeg \"$@\"\n");
        File.SetUnixFileMode(wrapper, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // The wrapper's folder comes first in PATH so that it is found before the real program.
        // The private cache folder keeps an earlier transcoding on this machine from being reused,
        // which would leave no call in the log.
        var environment = new Dictionary<string, string>
        {
            ["PATH"] = $"{bin}:{Environment.GetEnvironmentVariable("PATH")}",
            ["XDG_CACHE_HOME"] = Path.Combine(inputs.Root, "cache"),
        };

        var result = ToolProcessRun.Run(environment, "brochure", "--pages", inputs.Pages, "--shows", shows, "--trailers", inputs.Trailers, "--out", inputs.Output);

        Assert.True(result.Code == 0, result.Error);
        Assert.Single(File.ReadAllLines(log), l => l.Contains("mira.mp4", StringComparison.Ordinal));
    }

    /// <summary>The helper programs still running on this test's temporary folder.</summary>
    private static List<int> Helpers(string temporary) =>
        Directory.GetDirectories("/proc")
            .Select(d => (Id: int.TryParse(Path.GetFileName(d), out var id) ? id : 0, Folder: d))
            .Where(p => p.Id > 0 && CommandLine(p.Folder).Contains(temporary, StringComparison.Ordinal) && CommandLine(p.Folder).StartsWith("pdftoppm", StringComparison.Ordinal))
            .Select(p => p.Id)
            .ToList();

    /// <summary>
    /// The kernel separates the arguments with NUL characters, turned into spaces here. A process
    /// can end between the listing and this read; the empty string then matches no helper.
    /// </summary>
    private static string CommandLine(string folder)
    {
        try
        {
            return File.ReadAllText(Path.Combine(folder, "cmdline")).Replace('\0', ' ');
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return string.Empty;
        }
    }

    /// <summary>
    /// Uses the kill program because Process.Kill sends SIGKILL on Unix, which a process cannot
    /// handle. A non-zero exit code means the signal was not delivered, for instance because the
    /// run had already ended.
    /// </summary>
    private static void Signal(int process, string signal)
    {
        using var kill = Process.Start("kill", ["-s", signal, process.ToString(System.Globalization.CultureInfo.InvariantCulture)])!;
        Assert.True(kill.WaitForExit(TimeSpan.FromSeconds(10)));
        Assert.Equal(0, kill.ExitCode);
    }
}
