/*
 * Kills a headless Viewer in the middle of a bundle download, checks what is left on disk, then
 * runs it again on the same data folder and checks that it recovers. A content server inside the
 * test process holds back one bundle's body, so that the kill lands at a known point. Both runs
 * are child processes driven by scripts and share the data folder, the server and its token; the
 * second run's log tells what had to be fetched again. The order matters: hold, first run, kill,
 * release, look at the disk, second run.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json;
using ContentServer.Hosting;

namespace Viewer.Tests;

public sealed class CrashConsistencyTests : IDisposable
{
    /// <summary>
    /// The last segment, springbrochure, is also what the checks look for in temporary file names,
    /// cache folders and log lines, so it must change together with them.
    /// </summary>
    private const string HeldBundle = "/storage/content/v1/Android/springbrochure";

    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "viewer-crash-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_Folder))
        {
            Directory.Delete(m_Folder, recursive: true);
        }
    }

    private string Data => Path.Combine(m_Folder, "data");

    private string Script(string name, string text)
    {
        Directory.CreateDirectory(m_Folder);
        var path = Path.Combine(m_Folder, name + ".script");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// The blank last line makes the text end in a line break, so that the next piece starts on a
    /// line of its own. DownloadSteps has none, which is why whatever follows it begins with "\n".
    /// </summary>
    private const string Catalogue = """
        wait-log "Loading scene Catalogue" 20
        wait-frames 30

        """;

    // Only the very first start shows the tutorial.
    private const string CloseTutorial = """
        click CatalogueCanvas/Tutorial/Box/Close
        wait-frames 3

        """;

    private const string DownloadSteps = """
        click CatalogueCanvas/SafeArea/Body/Sections/ProductionScroll/ProductionList/Tile(Clone)/InfoButton
        wait-frames 5
        click CatalogueCanvas/DetailPanel/Card/Download/DownloadButton
        """;

    [Fact]
    public async Task a_viewer_killed_in_the_middle_of_a_download_leaves_nothing_half_written_and_the_next_run_fetches_only_what_is_missing()
    {
        var site = Path.Combine(m_Folder, "site");
        ContentTool.DemoContent.BuildSite(site);
        var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        await using var server = await ContentServerHost.StartAsync(new ContentServerOptions { SiteDirectory = site, AccessToken = token });
        // Set before the Viewer starts, so that its request cannot pass the server ahead of the
        // hold.
        var gate = server.Faults.HoldBodyAfter(HeldBundle, 100);

        // The closing wait keeps the script from running out, so that the kill is what ends this
        // run.
        using (var first = Start(server, token, Script("first", Catalogue + CloseTutorial + DownloadSteps + "\nwait 60\n"), "first.log"))
        {
            // WhenAny gives back the task that ended first, so comparing it with gate.Reached
            // tells the hold from the timeout.
            var reached = await Task.WhenAny(gate.Reached, Task.Delay(TimeSpan.FromSeconds(30)));
            Assert.True(reached == gate.Reached, "the download never reached the held bundle");

            // The held bundle's first bytes are on their way to a temporary file; the kill leaves it behind.
            var writing = Stopwatch.StartNew();
            // The gate speaks for the server's side only; the Viewer may not have created its
            // temporary file yet, and a kill before that would leave nothing to sweep.
            while (HeldTemporaries().Length == 0 && writing.Elapsed < TimeSpan.FromSeconds(20))
            {
                await Task.Delay(20);
            }

            Assert.NotEmpty(HeldTemporaries());

            // SIGKILL: nothing of the Viewer's own runs after this.
            first.Kill();
            first.WaitForExit(10_000);
        }

        gate.Release();
        server.Faults.Clear();

        var bundles = Path.Combine(Data, "cache", "bundles");
        // ToArray takes the list now, before the second run adds files; a lazy query would count
        // those as the first run's.
        var cachedVersions = Directory.Exists(bundles)
            ? Directory.EnumerateDirectories(bundles).SelectMany(d => Directory.EnumerateFiles(d)).Where(f => !Path.GetFileName(f).StartsWith('.')).ToArray()
            : [];
        Assert.DoesNotContain(cachedVersions, f => f.Contains(Path.Combine("springbrochure", ""), StringComparison.Ordinal) && new FileInfo(f).Length < 200);
        Assert.Empty(Directory.EnumerateFiles(Data, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith("-prices.txt", StringComparison.Ordinal) && new FileInfo(f).Length == 0));
        // Parsing is the check: a missing or cut-off file throws here.
        using (JsonDocument.Parse(File.ReadAllText(Path.Combine(Data, "preferences.json"))))
        {
        }

        var log = Path.Combine(m_Folder, "second.log");
        using (var second = Start(server, token, Script("second", Catalogue + DownloadSteps + "\nwait-log \"Hit sent to server for Spring brochure\" 20\nquit\n"), "second.log"))
        {
            Assert.True(second.WaitForExit(60_000), "the second run did not end");
            // The message is built on success too, so the log must exist by now.
            Assert.True(second.ExitCode == 0, string.Join("\n", File.ReadAllLines(log).TakeLast(15)));
        }

        // The second start swept what the killed run left half-written.
        Assert.Empty(HeldTemporaries());
        Assert.Empty(Directory.EnumerateFiles(Data, "*.part", SearchOption.AllDirectories));

        // The held bundle is fetched again; what the first run finished is not.
        var cachedNames = cachedVersions.Select(f => Path.GetFileName(Path.GetDirectoryName(f)!)).ToHashSet();
        var notCached = File.ReadAllLines(log).Where(l => l.Contains("\tNot cached ", StringComparison.Ordinal)).ToArray();
        Assert.Contains(notCached, l => l.Contains("/springbrochure ", StringComparison.Ordinal));
        Assert.DoesNotContain(notCached, l => cachedNames.Any(n => l.Contains("/" + n + " ", StringComparison.Ordinal)));
    }

    private string[] HeldTemporaries()
    {
        var bundles = Path.Combine(Data, "cache", "bundles");
        return Directory.Exists(bundles) ? Directory.GetFiles(bundles, ".download-springbrochure-*") : [];
    }

    private Process Start(ContentServerHost server, string token, string script, string logName)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "Viewer.dll"), "--headless", "--seconds", "90",
            "--api-base", server.ApiBaseUrl, "--access-token", token, "--data-dir", Data,
            "--script", script, "--log-file", Path.Combine(m_Folder, logName),
        })
        {
            start.ArgumentList.Add(argument);
        }

        var process = Process.Start(start)!;
        // The handlers throw the output away, but reading it is needed: a full pipe would block
        // the Viewer.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }
}
