/*
 * Measures the Viewer through a scripted run and judges it against a plain baseline window. The
 * program plays two parts: started with the bare window's option it is the baseline itself,
 * otherwise it checks its options and the display, runs the Viewer, and then starts its own
 * executable again for the baseline. The phase marks, frame lines and process samples of the run
 * share one monotonic clock, so cutting them at the marks gives the figures of each phase. The
 * tables, and then the goals, are printed from those figures. The working folder lives from before
 * the first run until the cleanup at the end.
 */
using BenchSupport;
using System.Globalization;
using ArSceneBench;
using Engine.Desktop.Window;

// The brochure scene in the Viewer's window against a bare window that draws a camera picture.
const string Usage = """
    Usage: xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/ArSceneBench -- [--quick] [--camera-resolution WxH]
      --quick                phases of 10 s and a 30 s page-switching run (the default: 20 s phases, 2 minutes of switching)
      --camera-resolution    the virtual camera's pictures: 640x480 (the Viewer's default for it) or 1280x720
    """;

// Measure writes the size and seconds in the invariant culture, and the parses below read them in
// the current one, so this must come first. It also fixes the decimal point in the tables.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
// Must stay ahead of the option checks, which would refuse this option. Nothing may be printed to
// standard output before it either: Measure parses each line found there as a frame time.
if (args.Length > 0 && args[0] == BareCameraWindow.Option)
{
    return BareCameraWindow.Run(int.Parse(args[1]), int.Parse(args[2]), double.Parse(args[3]));
}

if (args.Any(a => a is "--help" or "-h"))
{
    Console.WriteLine(Usage);
    return 0;
}

var resolutionAt = Array.IndexOf(args, "--camera-resolution");
var cameraResolution = resolutionAt >= 0 && resolutionAt + 1 < args.Length ? args[resolutionAt + 1] : "640x480";
var unknown = resolutionAt == args.Length - 1 ? "--camera-resolution without a size"
    : args.Where((a, i) => a != "--quick" && (resolutionAt < 0 || (i != resolutionAt && i != resolutionAt + 1))).FirstOrDefault();
if (unknown is not null)
{
    Console.Error.WriteLine($"Unknown option {unknown}.\n{Usage}");
    return 2;
}

if (!WindowHost.HasDisplay)
{
    Console.Error.WriteLine("The AR scene bench needs a display: run it under xvfb-run (see bench/README.md).");
    return 1;
}

var quick = args.Contains("--quick");
var phaseSeconds = quick ? 10 : 20;
var switchingSeconds = quick ? 30 : 120;
// One size for both windows, so that p99/base compares drawing over the same number of pixels.
const int Width = 1280;
const int Height = 720;
const int Entries = 20;

var root = Path.Combine(Path.GetTempPath(), "arscene-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(root);
// Ctrl+C ends the process without running the finally block below, so the folder is removed here
// as well.
Console.CancelKeyPress += (_, _) => Clean(root);
try
{
    Console.Error.WriteLine("Viewer: a first run builds the demo site ...");
    // Uses the same data folder as the measured run, so the demo site is already built when
    // measuring starts. The load average is read only afterwards, to keep the build's start-up out
    // of the wait for it.
    ViewerRun.FirstRun(root);
    var loadBefore = Load();
    Console.Error.WriteLine($"Viewer: download and open the brochure, then {BrochureScript.SteadyPhases.Length} phases of {phaseSeconds} s and {switchingSeconds} s of page switching ...");
    // An upper bound, not the expected time: 240 s for the download and opening, each steady phase
    // with its settling, 4 s per entry (at most 2.5 s empty and 1.5 s shown), and the switching.
    // The default gives 240 + 3 * 24 + 80 + 120 = 512 s, a quick run 392 s. ViewerRun waits
    // another 30 s before it kills the process.
    var limit = TimeSpan.FromSeconds(240 + (BrochureScript.SteadyPhases.Length * (phaseSeconds + BrochureScript.SettleSeconds)) + (Entries * 4) + switchingSeconds);
    var run = ViewerRun.Run(root, BrochureScript.Write(phaseSeconds, switchingSeconds, Entries), Width, Height, cameraResolution, limit);
    // A clean exit is not enough: without a single end mark the script never finished a phase, and
    // there would be nothing to report.
    if (run.ExitCode != 0 || run.Marks.All(m => m.Phase != BrochureScript.End))
    {
        throw new BenchException($"The Viewer's run did not go through its phases (exit {run.ExitCode}); its last lines:\n{run.Tail}\n(log: {Path.Combine(root, "viewer.log")})");
    }

    Console.Error.WriteLine($"Bare window: {phaseSeconds} s ...");
    // Started after the Viewer has exited, so the two don't compete for the processor. The extra
    // second makes up for the one Measure drops: of 21 s, about 20 s count.
    var (baseline, baseCpu) = BareCameraWindow.Measure(Width, Height, phaseSeconds + 1);
    var baseP99 = Statistics.Percentile(baseline, 0.99);
    var loadAfter = Load();

    var phases = new List<PhaseFigures>();
    // A phase runs from its mark to the next one, so a last mark without a successor gives none.
    // With marks "no page" at 100000, "end" at 120000 and "front page" at 124000 ms, the first
    // phase is 20 s long and the 4 s of settling after "end" are skipped.
    for (var i = 0; i + 1 < run.Marks.Count; i++)
    {
        var (name, from) = run.Marks[i];
        if (name == BrochureScript.End)
        {
            continue;
        }

        var to = run.Marks[i + 1].AtMs;
        // The start is included and the end is not, so a frame or sample that falls right on a
        // mark counts in one phase only.
        phases.Add(new PhaseFigures(
            name,
            run.Frames.Where(f => f.StartMs >= from && f.StartMs < to).ToArray(),
            run.Samples.Where(s => s.AtMs >= from && s.AtMs < to).ToArray()));
    }

    Console.WriteLine($"AR scene bench, {Width}x{Height} window, virtual camera {cameraResolution} at 30 pictures/s{(quick ? ", --quick" : string.Empty)}");
    Console.WriteLine($"Machine: {Environment.ProcessorCount} cores, load average before {loadBefore}, after {loadAfter}");
    Console.WriteLine();
    Console.WriteLine("Frame work (ms, without the pace's wait)   frames   median      p99   p99/base   interval p99");
    Console.WriteLine($"  {"bare window (baseline)",-38} {baseline.Count,6} {Statistics.Percentile(baseline, 0.5),8:F2} {baseP99,8:F2}");
    foreach (var p in phases)
    {
        Console.WriteLine($"  {p.Name,-38} {p.Frames.Count,6} {p.WorkMedian,8:F2} {p.WorkP99,8:F2} {p.WorkP99 / baseP99,10:F2} {p.IntervalP99,14:F2}");
    }

    Console.WriteLine();
    Console.WriteLine("Main thread per frame, median / mean / p99 ms");
    Console.WriteLine($"  {"phase",-14} {"input",-20} {"update",-20} {"tracking",-20} {"drawing",-20} {"present",-20} alloc KB  GCs");
    foreach (var p in phases)
    {
        Console.WriteLine($"  {p.Name,-14} {Part(p, f => f.InputMs)} {Part(p, f => f.UpdateMs)} {Part(p, f => f.TrackingMs)} {Part(p, f => f.DrawingMs)} {Part(p, f => f.PresentMs)} {p.Part(f => f.AllocatedKb).Median,8:F1} {p.Collections,4}");
    }

    Console.WriteLine();
    Console.WriteLine("Camera picture to presented overlay      poses   median frames   p95 frames");
    foreach (var p in phases)
    {
        // A phase in which no page was tracked has no pose ages, so it gets dashes instead of a
        // median of nothing.
        var count = p.PoseAges.Count();
        Console.WriteLine(count == 0 ? $"  {p.Name,-38} {0,6}               -            -" : $"  {p.Name,-38} {count,6} {p.PoseAgeMedianFrames,15:F2} {p.PoseAgeP95Frames,12:F2}");
    }

    Console.WriteLine();
    Console.WriteLine("Processes                      Viewer RSS MB  children MB  Viewer CPU %  ffmpeg pictures (max, CPU %)  sound (max, CPU %)");
    foreach (var p in phases)
    {
        Console.WriteLine($"  {p.Name,-28} {p.MaxRssMb,13:F1} {p.MaxChildrenRssMb,12:F1} {p.ViewerCpuPercent,13:F1} {p.MaxChildren(ChildKind.Pictures),12} {p.ChildCpuPercent(ChildKind.Pictures),14:F1} {p.MaxChildren(ChildKind.Sound),9} {p.ChildCpuPercent(ChildKind.Sound),8:F1}");
    }

    var switching = phases.FirstOrDefault(p => p.Name == BrochureScript.Switching);
    var growth = double.NaN;
    // With too few samples growth stays NaN, and the goal on it below then fails, because a
    // comparison with NaN is false.
    if (switching is { Samples.Count: > 8 })
    {
        // After the first minute (half of a quick run) every panel has been built once: the rest must stay
        // flat. Medians of 15 s windows, so the heap's rise and fall between two collections is not growth.
        var start = switching.Samples[0].AtMs;
        var settled = start + (Math.Min(60, switchingSeconds / 2.0) * 1000);
        var end = switching.Samples[^1].AtMs;
        double MedianMb(double from, double to) => Statistics.Percentile(switching.Samples.Where(s => s.AtMs >= from && s.AtMs < to).Select(s => s.ViewerRssKb / 1024.0), 0.5);
        // Half of the remaining time at most, so the two windows can't overlap. By default about
        // 60 s remain and the window is 15 s; in a quick run about 15 s remain and it is 7.5 s.
        var window = Math.Min(15_000, (end - settled) / 2);
        var atSettled = MedianMb(settled, settled + window);
        // MedianMb leaves out its upper bound, so the added millisecond keeps the last sample in.
        var atEnd = MedianMb(end - window, end + 1);
        growth = atEnd - atSettled;
        var peak = switching.Samples.Where(s => s.AtMs >= settled).Max(s => s.ViewerRssKb) / 1024.0;
        Console.WriteLine($"  RSS in the switching run after {Math.Min(60, switchingSeconds / 2)} s: median {atSettled:F1} MB, at the end {atEnd:F1} MB (growth {growth:F1} MB), peak {peak:F1} MB");
    }

    Console.WriteLine($"  {"bare window (baseline)",-28} {"",13} {"",12} {baseCpu,13:F1}");

    var entriesPhase = phases.FirstOrDefault(p => p.Name == BrochureScript.PageEnters);
    var entryMs = Array.Empty<double?>();
    if (entriesPhase is { Frames.Count: > 0 })
    {
        var from = run.Marks.First(m => m.Phase == BrochureScript.PageEnters).AtMs;
        // The mark right after the phase's own. It exists, since a phase is only made from a mark
        // that has a successor.
        var to = run.Marks.SkipWhile(m => m.Phase != BrochureScript.PageEnters).Skip(1).First().AtMs;
        entryMs = PageEntries.Latencies(run.Frames, run.DeskChanges, from, to).ToArray();
    }

    var found = entryMs.Where(l => l is not null).Select(l => l!.Value).ToArray();
    Console.WriteLine();
    Console.WriteLine("Page enters: camera picture first showing the page to the end of the first frame presenting its pose");
    Console.WriteLine(found.Length == 0
        ? $"  {entryMs.Length} entries, none found"
        : $"  {entryMs.Length} entries, {found.Length} found within {BrochureScript.ShownSeconds} s: median {Statistics.Percentile(found, 0.5):F0} ms, p90 {Statistics.Percentile(found, 0.9):F0} ms, worst {found.Max():F0} ms");
    Console.WriteLine($"  each (ms): {string.Join(' ', entryMs.Select(l => l is { } v ? v.ToString("F0", CultureInfo.InvariantCulture) : "missed"))}");

    Console.WriteLine();
    Console.WriteLine("Goals");
    // Throws on a repeated name, so the script must give each phase a name of its own.
    var steady = phases.ToDictionary(p => p.Name);

    // The entries' phase is for its latency; the frame goals keep the phases they were set on.
    phases.RemoveAll(p => p.Name == BrochureScript.PageEnters);
    Goal("p99 frame work <= 16.7 ms in every phase", phases.All(p => p.WorkP99 <= 16.7), string.Join(", ", phases.Select(p => $"{p.WorkP99:F1}")));
    Goal("p99 frame work <= 1.5x the bare window's", phases.All(p => p.WorkP99 <= 1.5 * baseP99), string.Join(", ", phases.Select(p => $"{p.WorkP99 / baseP99:F2}x")));
    // Phases without a pose have no age to judge. The length check below is needed because All is
    // true for an empty array.
    var withPoses = phases.Where(p => p.PoseAges.Any()).ToArray();
    Goal("camera to overlay median <= 2 frames", withPoses.Length > 0 && withPoses.All(p => p.PoseAgeMedianFrames <= 2), string.Join(", ", withPoses.Select(p => $"{p.Name} {p.PoseAgeMedianFrames:F2}")));
    Goal("tracking on the main thread <= 2 ms per frame (p99)", phases.All(p => p.Part(f => f.TrackingMs).P99 <= 2), string.Join(", ", phases.Select(p => $"{p.Part(f => f.TrackingMs).P99:F2}")));
    if (steady.TryGetValue("front page", out var front))
    {
        Goal("RSS <= 400 MB with three trailers playing", front.MaxRssMb <= 400, $"{front.MaxRssMb:F0} MB");
        // Both counts are the highest seen in any one sample, and the two peaks may come from
        // different samples.
        Goal("front page: at most 3 ffmpeg for pictures", front.MaxChildren(ChildKind.Pictures) <= 3 && front.MaxChildren(ChildKind.Sound) <= front.MaxChildren(ChildKind.Pictures), $"{front.MaxChildren(ChildKind.Pictures)} + {front.MaxChildren(ChildKind.Sound)} for sound");
    }

    if (steady.TryGetValue("show page", out var show))
    {
        Goal("show page: at most 1 ffmpeg for pictures", show.MaxChildren(ChildKind.Pictures) <= 1, $"{show.MaxChildren(ChildKind.Pictures)} + {show.MaxChildren(ChildKind.Sound)} for sound");
    }

    if (steady.TryGetValue("no page", out var none))
    {
        // NaN when the phase has fewer than two samples, and the goal then fails.
        var cpu = none.ChildCpuPercent(ChildKind.Pictures) + none.ChildCpuPercent(ChildKind.Sound);
        Goal("hidden trailers cost no CPU (ffmpeg < 1 % with no page)", cpu < 1, $"{cpu:F1} %");
    }

    Goal("RSS flat while switching (<= 10 MB growth)", growth <= 10, $"{growth:F1} MB");
    if (steady.TryGetValue("no page", out var resting))
    {
        // A difference in points of one core, not a ratio: with the bare window at 20 %, the
        // Viewer may use up to 70 %.
        var above = resting.ViewerCpuPercent - baseCpu;
        Goal("Viewer CPU with no page <= the bare window's + 50 %", above <= 50, $"{resting.ViewerCpuPercent:F1} % - {baseCpu:F1} % = {above:F1} % of a core");
    }

    // Every entry counts: one not found at all stands for a latency beyond any median.
    var entryMedian = entryMs.Length == 0 ? double.NaN : Statistics.Percentile(entryMs.Select(l => l ?? double.PositiveInfinity), 0.5);
    // With 11 of 20 entries missed the median is infinite and the goal fails; it fails with no
    // entries too, as NaN is not <= 300.
    Goal("page enters to its first pose: median <= 300 ms", entryMedian <= 300, entryMs.Length == 0 ? "no entries" : $"median {entryMedian:F0} ms, {entryMs.Length - found.Length} missed of {entryMs.Length}");
    // Missed goals don't change the exit code: a caller has to read the FAIL lines.
    return 0;
}
catch (BenchException ex)
{
    Console.Error.WriteLine(ex.Message);
    return 1;
}
finally
{
    Clean(root);
}

static string Part(PhaseFigures p, Func<FrameLine, double> part)
{
    var (median, mean, p99) = p.Part(part);
    return $"{median,5:F2} {mean,5:F2} {p99,6:F2}   ";
}

static void Goal(string goal, bool met, string figures) =>
    Console.WriteLine($"  {(met ? "PASS" : "FAIL")}  {goal,-58} {figures}");

// Keeps the first three fields, the averages over 1, 5 and 15 minutes. A system without this file
// gives a dash, as a missing file or folder is an IOException too.
static string Load()
{
    try
    {
        return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
    }
    catch (IOException)
    {
        return "-";
    }
}

// May run twice, from Ctrl+C and from the finally block, so a folder already gone is no error.
// Setting ARSCENE_BENCH_KEEP keeps the logs and statistics for a look afterwards. A failed delete
// is only reported, so it doesn't hide the bench's own result.
static void Clean(string folder)
{
    try
    {
        if (Directory.Exists(folder) && Environment.GetEnvironmentVariable("ARSCENE_BENCH_KEEP") is null)
        {
            Directory.Delete(folder, recursive: true);
        }
    }
    catch (IOException)
    {
        Console.Error.WriteLine($"Could not remove {folder}; remove it by hand.");
    }
}
