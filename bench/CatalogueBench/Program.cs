/*
 * Drives the catalogue bench, and doubles as the bare-window child, since
 * ViewerStartup.BareWindowStart launches this same assembly with the bare-window option. A normal
 * run makes one temporary folder and fills its data subfolder by one online Viewer start. The
 * later steps depend on that data: the timed child starts use it directly, the in-process frame
 * measurement uses an enlarged copy. Results go to standard output, progress to standard error. A
 * BenchException ends the run with exit code 1, and the temporary folder is removed on that path
 * as on success.
 */
using System.Globalization;
using BenchSupport;
using CatalogueBench;
using Engine.Desktop.Window;
using Engine.Logging;
using Viewer;

// Two figures of the catalogue screen: how long an offline start takes to draw it against a bare window's
// first frame, and the frame times of a catalogue of 500 projects.
if (args.Contains(BareWindow.Option))
{
    // Answered before anything else: a child that went on from here would run the whole bench
    // again instead of one window.
    return BareWindow.Run();
}

var quick = args.Contains("--quick");
var startOnly = args.Contains("--start-only");
var framesOnly = args.Contains("--frames-only");
var phases = args.Contains("--phases");
var screenshotAt = Array.IndexOf(args, "--screenshot");
// A trailing --screenshot with no path after it counts as not given.
var screenshot = screenshotAt >= 0 && screenshotAt + 1 < args.Length ? Path.GetFullPath(args[screenshotAt + 1]) : null;
// Odd counts give the median a true middle run: of 11 sorted values, Percentile takes index
// (int)(0.5 * 11) = 5, the sixth.
var starts = quick ? 3 : 11;
const int Projects = 500;
const int WarmUp = 30;
var frames = quick ? 200 : 600;

if (!WindowHost.HasDisplay)
{
    Console.Error.WriteLine("The catalogue bench needs a display: run it under xvfb-run (see bench/README.md).");
    return 1;
}

var root = Path.Combine(Path.GetTempPath(), "catalogue-bench-" + Guid.NewGuid().ToString("N"));
var prepared = Path.Combine(root, "data");
Directory.CreateDirectory(prepared);
// Ctrl+C ends the process without reaching the finally block below, so the handler removes the
// folder itself.
Console.CancelKeyPress += (_, _) => Clean(root);
try
{
    Console.Error.WriteLine("Preparing a data directory by one online start of the Viewer (headless, embedded demo server) ...");
    ViewerStartup.Prepare(prepared, root);

    var viewer = new List<double>();
    // One list for each milestone line, the same lines OfflineStart searches for, so the lookup by
    // line in the loop below finds its list.
    var milestones = ViewerStartup.Milestones.ToDictionary(m => m.Line, _ => new List<double>());
    var bare = new List<double>();
    if (!framesOnly)
    {
        // Untimed first runs: the disk cache then holds the program files for every timed run alike.
        Console.Error.WriteLine($"Offline starts: 1 untimed, then {starts} timed each, Viewer and bare window in turn ...");
        ViewerStartup.OfflineStart(prepared, root);
        ViewerStartup.BareWindowStart();
        for (var i = 0; i < starts; i++)
        {
            // Taking turns spreads a drift in the machine's speed over both programs instead of
            // charging it to one.
            var run = ViewerStartup.OfflineStart(prepared, root);
            viewer.Add(run[ViewerStartup.FirstCatalogueFrameLine]);
            foreach (var (line, ms) in run)
            {
                milestones[line].Add(ms);
            }
            bare.Add(ViewerStartup.BareWindowStart());
        }
    }

    FrameTimes? times = null;
    // Created outside the branch because the error summary at the end reads it even when no frames
    // were measured.
    var log = new MemoryLogSink();
    if (!startOnly)
    {
        Console.Error.WriteLine($"Catalogue of {Projects} projects: offline start in this process, {WarmUp} warm-up frames, {frames} measured ...");
        var large = Path.Combine(root, "large");
        // Works on a copy, so the prepared data stays as it was. The returned address must reach
        // the Viewer settings, as it is part of the key the project list is kept under.
        var apiBase = LargeCatalogue.Build(prepared, large, Projects, new Logger(log));
        var content = Path.Combine(root, "content");
        CopyFolder(ViewerSession.ContentFolder, content);
        times = CatalogueFrames.Measure(large, apiBase, content, Projects, WarmUp, frames, log, phases, screenshot);
    }

    Console.WriteLine("Catalogue bench, 1280x720");
    if (!framesOnly)
    {
        var viewerMedian = Statistics.Median(viewer);
        var bareMedian = Statistics.Median(bare);
        Console.WriteLine();
        Console.WriteLine($"Offline start to first frame ({starts} runs)   median ms   min ms   max ms");
        Row("Viewer: first catalogue frame", viewer);
        Row("bare window: first frame", bare);
        Console.WriteLine($"  ratio Viewer/bare (medians)             {viewerMedian / bareMedian,9:F2}   (goal <= 1.50)");
        Console.WriteLine();
        Console.WriteLine("Viewer offline start, log line reached        median ms");
        foreach (var (line, meaning) in ViewerStartup.Milestones)
        {
            // A milestone that no run logged shows a dash; the median of an empty list is 0 and
            // would read as a measured time.
            var at = milestones[line];
            Console.WriteLine(at.Count == 0 ? $"  {meaning,-38}         -" : string.Create(CultureInfo.InvariantCulture, $"  {meaning,-38} {Statistics.Median(at),9:F1}"));
        }
    }

    if (times is not null)
    {
        Console.WriteLine();
        Console.WriteLine($"Catalogue of {Projects} projects, uncapped      median ms      p99 ms");
        Console.WriteLine($"  {frames} frames after {WarmUp} of warm-up           {times.Median,9:F3}   {times.P99,9:F3}   (goal p99 <= 16.7)");
        foreach (var (phase, part) in times.Phases)
        {
            Console.WriteLine($"    {phase,-38} {part.Median,9:F3}   {part.P99,9:F3}");
        }
    }

    // Errors logged by the in-process catalogue are reported but leave the exit code at 0.
    var errors = log.MessagesAt(LogLevel.Error);
    if (errors.Count > 0)
    {
        Console.WriteLine();
        Console.WriteLine($"  ({errors.Count} error lines in the in-process log, first: {errors[0]})");
    }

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

// Needs at least one value, since Min and Max throw on an empty list.
static void Row(string name, List<double> values) =>
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {name,-38} {Statistics.Median(values),9:F1} {values.Min(),8:F1} {values.Max(),8:F1}"));

static void CopyFolder(string from, string to)
{
    Directory.CreateDirectory(to);
    foreach (var file in Directory.EnumerateFiles(from))
    {
        File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    }

    foreach (var folder in Directory.EnumerateDirectories(from))
    {
        CopyFolder(folder, Path.Combine(to, Path.GetFileName(folder)));
    }
}

// A failed delete is only reported, so it does not replace the result of the run.
static void Clean(string folder)
{
    try
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }
    catch (IOException)
    {
        Console.Error.WriteLine($"Could not remove {folder}; remove it by hand.");
    }
}
