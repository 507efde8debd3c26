/*
 * Runs the sweep for leftover download temporaries against real files in a temporary folder and
 * checks what it deletes, returns and logs. Each test plants files whose write time lies before
 * the cut-off, calls the sweep through the engine context, then compares the returned paths and
 * the files still on disk. A file goes only if its name, its place and its age all fit and nobody
 * holds it open. Data and cache are sibling folders under one root, so a test can also put files
 * outside both.
 */
using Engine.Core;
using Engine.Logging;
using Engine.Platform;

namespace Engine.Tests.Web;

public sealed class StaleDownloadSweepTests : IDisposable
{
    private const string Hex = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// A fixed time well before this process started, so files stamped with it are stale both for
    /// the explicit cut-offs and for the default one.
    /// </summary>
    private static readonly DateTime s_EarlierRun = new(2024, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "sweep-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit builds a new instance for each test, so each one gets its own root folder, log and
    /// context, and no files carry over.
    /// </summary>
    public StaleDownloadSweepTests()
    {
        Data = Path.Combine(m_Root, "data");
        Cache = Path.Combine(m_Root, "cache");
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Cache);
        Sink = new MemoryLogSink();
        Context = new EngineContext(new EngineOptions
        {
            Log = new Logger(Sink),
            Device = new Device(new DeviceOptions { DataDirectory = Data, CacheDirectory = Cache }, new Logger(Sink), new RecordingUrlOpener()),
        });
    }

    private string Data { get; }

    private string Cache { get; }

    private MemoryLogSink Sink { get; }

    private EngineContext Context { get; }

    private string Bundles => Path.Combine(Cache, "bundles");

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    /// <summary>A file as an earlier run left it: written before this sweep's cut-off.</summary>
    private static string Leftover(string folder, string relative)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, new byte[4_000]);
        // The time is set after the write, because writing would stamp the file with the current
        // time and make it too recent to sweep.
        File.SetLastWriteTimeUtc(path, s_EarlierRun);
        return path;
    }

    /// <summary>
    /// Separators are turned into forward slashes and the list is sorted, so the comparison depends
    /// neither on the platform nor on the order of enumeration.
    /// </summary>
    private static IEnumerable<string> FilesUnder(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/')).Order();

    [Fact]
    public async Task only_the_download_temporaries_of_an_earlier_run_go_and_every_other_file_stays()
    {
        var stale = new[]
        {
            Leftover(Data, $"AssetBundles/Android.manifest.{Hex}.part"),
            Leftover(Data, $"expansion/deep/movie.mp4.{Hex}.part"),
            Leftover(Bundles, $".download-springbrochure-{Hex}"),
        };
        // Each of these is as old as the stale ones and misses by one trait: no hex part, 31 hex
        // digits instead of 32, another ending, or a .download- name that is not directly in the
        // bundles folder.
        var kept = new[]
        {
            Leftover(Data, "AssetBundles/Android.manifest"),
            Leftover(Data, "notes.part"),
            Leftover(Data, $"video.{Hex[..31]}.part"),
            Leftover(Data, $".preferences.json.{Hex}.tmp"),
            Leftover(Bundles, $"springbrochure/{Hex}"),
            Leftover(Bundles, $"springbrochure/.download-old-{Hex}"),
            Leftover(Cache, $".download-elsewhere-{Hex}"),
        };

        var removed = await Context.Web.SweepStaleDownloads(s_EarlierRun.AddMinutes(1));

        Assert.Equal(stale.Order(), removed.Order());
        Assert.Equal(kept.Select(k => Path.GetRelativePath(m_Root, k).Replace('\\', '/')).Order(), FilesUnder(m_Root));
        Assert.Contains("Removed 3 temporary download file(s) left by an earlier run", Sink.Messages);
    }

    [Fact]
    public async Task a_temporary_that_a_running_download_holds_or_wrote_since_the_cut_off_stays()
    {
        var held = Leftover(Data, $"files/held.bin.{Hex}.part");
        var recent = Leftover(Data, $"files/recent.bin.{Hex}.part");
        // This is one minute past the cut-off used below, while held.bin and stale.bin lie one
        // minute before it.
        File.SetLastWriteTimeUtc(recent, s_EarlierRun.AddMinutes(2));
        var stale = Leftover(Data, $"files/stale.bin.{Hex}.part");

        IReadOnlyList<string> removed;
        // The held file has a stale name and a stale time, so only this exclusive handle can spare
        // it; the handle must stay open until the sweep has finished.
        using (new FileStream(held, FileMode.Open, FileAccess.Write, FileShare.None))
        {
            removed = await Context.Web.SweepStaleDownloads(s_EarlierRun.AddMinutes(1));
        }

        Assert.Equal([stale], removed);
        Assert.True(File.Exists(held));
        Assert.True(File.Exists(recent));
    }

    [Fact]
    public async Task a_linked_folder_is_not_followed_out_of_the_data_directory()
    {
        var outside = Path.Combine(m_Root, "outside");
        var foreign = Leftover(outside, $"theirs.bin.{Hex}.part");
        // The file behind the link matches by name and age, so it would be deleted if the sweep
        // walked through the link.
        Directory.CreateSymbolicLink(Path.Combine(Data, "linked"), outside);

        var removed = await Context.Web.SweepStaleDownloads(s_EarlierRun.AddMinutes(1));

        Assert.Empty(removed);
        Assert.True(File.Exists(foreign));
    }

    [Fact]
    public async Task by_default_the_cut_off_is_this_process_start_so_nothing_written_by_this_run_goes()
    {
        // Written now and not back-dated, so its time falls after the start of this process
        // although its name matches.
        var fresh = Path.Combine(Data, $"files/fresh.bin.{Hex}.part");
        Directory.CreateDirectory(Path.GetDirectoryName(fresh)!);
        File.WriteAllBytes(fresh, [1, 2, 3]);
        var stale = Leftover(Data, $"files/stale.bin.{Hex}.part");

        var removed = await Context.Web.SweepStaleDownloads();

        Assert.Equal([stale], removed);
        Assert.True(File.Exists(fresh));
    }
}
