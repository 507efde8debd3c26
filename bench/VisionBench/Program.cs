/*
 * Measures the page recogniser and judges the figures against fixed goals, from argument parsing
 * at the top through static local functions for the suites. The parsed options are handed on as
 * parameters, since the static functions cannot capture the top-level variables. The synthetic
 * suite measures in place, while the brochure and realworld suites build picture sets, pass them
 * to their run classes and print what comes back. Each of the three works in a temporary folder
 * carrying the process id, so two runs at once do not share files, and deletes it in a finally
 * block.
 */
using System.Diagnostics;
using System.Globalization;
using Engine.Tracking;
using Engine.Vision.Recognition;
using Engine.Vision.Sources;
using Engine.Vision.Synthetic;
using OpenCvSharp;
using VisionBench;
using static BenchSupport.Statistics;

// Two suites. "synthetic": the recogniser on virtual-camera frames of a 20-page dataset of painted
// pages at 640×480: speed of detection and of tracking, recall over moving sequences, how fast a
// removed page is dropped, and false detections. "brochure": brochures of 20 and 100 pages laid out
// from real photographs and manual pages, filmed by a camera with real faults, reported on the
// held-out set (--tuning reports on the set used while tuning instead). Prints the figures and
// PASS/FAIL per goal; exits 0 unless it crashed, 2 on an unknown option or value. --quick runs a short
// version; --threads N sets the recogniser's threads (default: one less than the cores, at most 12);
// --suite synthetic|brochure|realworld. "realworld" runs only when asked: 100 real pages (manual pages,
// programmes, photographs, brochures) of one set filmed by a phone-like camera at two sizes, near,
// small and covered by a hand or a sheet.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
const string Usage = """
    Usage: dotnet run -c Release --project bench/VisionBench -- [--quick] [--threads N] [--suite synthetic|brochure|realworld]
        [--tuning] [--no-index] [--dump DIR] [--per-page] [--no-calibration] [--measured FILE]
    """;
var quick = false;
var tuning = false;
var indexed = true;
// Zero means that no count was asked for and is passed on as it is; the recogniser then picks its
// own number.
var threads = 0;
// "all" is only the value for a missing --suite. Typing it as a value is refused with exit code 2,
// and it covers synthetic and brochure but not realworld.
var suite = "all";
var perPage = false;
var noCalibration = false;
string? dump = null;
string? measured = null;
for (var i = 0; i < args.Length; i++)
{
    // A misspelt option or value would otherwise run something else, or nothing, and still end in success.
    switch (args[i])
    {
        case "--quick": quick = true; break;
        case "--tuning": tuning = true; break;
        case "--no-index": indexed = false; break;
        // The bounds test has to come first, or args[i + 1] would throw when the option ends the
        // line. A missing, unparsable or negative value, as in "--threads -1", makes the guard
        // false, so the option falls to the default branch and ends with 2. The extra i++ steps
        // over the value so that it is not read as an option.
        case "--threads" when i + 1 < args.Length && int.TryParse(args[i + 1], out threads) && threads >= 0: i++; break;
        case "--suite" when i + 1 < args.Length && args[i + 1] is "synthetic" or "brochure" or "realworld": suite = args[++i]; break;
        case "--per-page": perPage = true; break;
        case "--no-calibration": noCalibration = true; break;
        case "--dump" when i + 1 < args.Length: dump = args[++i]; break;
        case "--measured" when i + 1 < args.Length: measured = args[++i]; break;
        case "--help" or "-h": Console.WriteLine(Usage); return 0;
        default: Console.Error.WriteLine($"Unknown option or value {args[i]}.\n{Usage}"); return 2;
    }
}

if (suite is "all" or "synthetic")
{
    Synthetic(quick, threads);
}

// Has to stand before the dump block below: RealWorld handles --dump itself with its own pictures,
// and would otherwise never get the option.
if (suite == "realworld")
{
    return RealWorld(quick, threads, tuning, indexed, perPage, noCalibration, dump, measured);
}

// Takes the place of the brochure suite, since it returns before it. The synthetic suite has
// already run by now unless --suite brochure was given.
if (dump is not null)
{
    // Pictures to look at: three pages of the held-out set (of the tuning set with --tuning) and frames of the mild and the hard camera.
    Directory.CreateDirectory(dump);
    using var pages = BrochureSet.Make(!tuning, 3, Path.Combine(dump, "manuals"));
    using var shot = new Mat();
    for (var p = 0; p < 3; p++)
    {
        Cv2.ImWrite(Path.Combine(dump, $"page-{p + 1}.png"), pages.Pages[p]);
        foreach (var (faults, name) in new[] { (CameraFaults.Mild, "mild"), (CameraFaults.Hard, "hard") })
        {
            using var camera = new FaultyCamera(BrochureSet.Desks[p], faults, p);
            for (var i = 0; i < 4; i++)
            {
                // Four moments 1.7 apart (0, 1.7, 3.4 and 5.1) show different views from one
                // camera. The Mat is reused, so each frame must be saved before the next is
                // filmed.
                camera.Film(pages.Pages[p], i * 1.7, shot);
                Cv2.ImWrite(Path.Combine(dump, $"frame-{p + 1}-{name}-{i}.png"), shot);
            }
        }
    }

    return 0;
}

if (suite is "all" or "brochure")
{
    Brochures(quick, threads, tuning, indexed);
}

return 0;

static void Synthetic(bool quick, int threads)
{
    const int Pages = 20;
    // Samples per page: 20 pages give 300 detection frames in a full run and 60 in a quick one.
    var detectionSamples = quick ? 3 : 15;
    var sequenceFrames = quick ? 60 : 300;
    var pageFreeFrames = quick ? 200 : 1000;

    var folder = Path.Combine(Path.GetTempPath(), "vision-bench-" + Environment.ProcessId);
    try
    {
        var clock = Stopwatch.StartNew();
        var dataset = SyntheticDataset.Write(folder, Pages, seed: 42);
        // Restarted so that painting and writing the dataset is left out; the printed preparation
        // time covers only the recogniser's constructor.
        clock.Restart();
        using var recognizer = new ImageTargetRecognizer(dataset, new RecognizerOptions { Threads = threads });
        Console.WriteLine($"{Pages} pages prepared in {clock.Elapsed.TotalMilliseconds:F0} ms; {Environment.ProcessorCount} cores, load average {LoadAverage()} at the start{(quick ? "; quick run" : string.Empty)}");

        using var frame = new Mat();
        using var blank = new Mat(480, 640, MatType.CV_8UC3, Scalar.All(0));
        // Times Process alone. The picture is an argument, already rendered by the caller, so the
        // cost of the virtual camera stays out of the figures.
        double Timed(Mat picture, double time, float fov, out RecognitionResult result)
        {
            var watch = Stopwatch.StartNew();
            result = recognizer.Process(picture, time, fov);
            return watch.Elapsed.TotalMilliseconds;
        }

        // Warm-up: first calls pay for JIT and OpenCV's lazy set-up.
        using (var warm = new VirtualCamera(new VirtualCameraOptions { RealTime = false }))
        {
            warm.Open(dataset);
            for (var i = 0; i < 10; i++)
            {
                var t = warm.Read(frame);
                recognizer.Process(frame, t, warm.VerticalFieldOfView);
            }
        }

        // Detection: each sample is a frame where nothing is tracked, so all 20 pages are searched.
        var detectionTimes = new List<double>();
        int detectionTries = 0, detectedFirstFrame = 0;
        // One clock serves the whole suite, because all stages share one recogniser. Each stage
        // moves it forward before its next frame, so a new camera starting its own time afresh
        // does not send the recogniser back in time.
        var time = 1000.0;
        for (var page = 0; page < Pages; page++)
        {
            using var camera = new VirtualCamera(new VirtualCameraOptions { RealTime = false, InitialPage = page, Seed = page + 1 });
            camera.Open(dataset);
            for (var s = 0; s < detectionSamples; s++)
            {
                // The black frame makes the recogniser let go of the page from the previous
                // sample. Without it the next frame could be answered by tracking, and its time
                // would not be that of a full search.
                recognizer.Process(blank, time += 1, camera.VerticalFieldOfView);
                // Views are 2.3 apart within a page and shifted by the page number, so pages are
                // not all seen from the same poses: page 3, sample 2 is seen at 7.6.
                camera.Render(VirtualCamera.ViewAt(s * 2.3 + page), frame);
                detectionTimes.Add(Timed(frame, time += 0.033, camera.VerticalFieldOfView, out var result));
                detectionTries++;
                // Only the filmed page counts, and only as Detected on this very frame; another
                // page found in its place leaves the try counted as a miss.
                if (result.Pages.Any(p => p.Name == dataset.Targets[page].Name && p.Status == TrackingStatus.Detected))
                {
                    detectedFirstFrame++;
                }
            }
        }

        // Moving sequences: each page filmed alone for a while, then taken away (a decoy page in its place).
        var trackingTimes = new List<double>();
        var allFrameTimes = new List<double>();
        var cornerErrors = new List<double>();
        int visible = 0, withPose = 0, wrongPage = 0;
        var framesUntilLost = new List<int>();
        for (var page = 0; page < Pages; page++)
        {
            // Clears the page of the previous round before a new one is filmed. No camera exists
            // yet in this round, so the field of view is given as a plain 50.
            recognizer.Process(blank, time += 10, 50f);
            time += 10;
            using var camera = new VirtualCamera(new VirtualCameraOptions { RealTime = false, InitialPage = page, Seed = 100 + page });
            camera.Open(dataset);
            var name = dataset.Targets[page].Name;
            var start = time;
            for (var i = 0; i < sequenceFrames; i++)
            {
                var t = camera.Read(frame);
                // The camera counts its own time, so the start of the round is added to keep the
                // recogniser's clock running on from earlier rounds.
                var ms = Timed(frame, start + t, camera.VerticalFieldOfView, out var result);
                allFrameTimes.Add(ms);
                var shot = camera.LastShot!;
                // Every frame of the sequence counts as visible, whatever the recogniser says:
                // 6000 in a full run, 1200 in a quick one. The 99.5 % goal therefore allows 30 or
                // 6 frames without a pose.
                visible++;
                var mine = result.Pages.FirstOrDefault(p => p.Name == name);
                if (mine is { Status: TrackingStatus.Detected or TrackingStatus.Tracked })
                {
                    withPose++;
                    // The error of a frame is its worst corner, not the average. Zip pairs corners
                    // by position, so the recogniser and the camera must list them in the same
                    // order.
                    cornerErrors.Add(mine.Corners!.Zip(shot.Corners!).Max(c => (c.First - c.Second).Length()));
                    // Frames on which detection also ran are left out, as their time would include
                    // the search for other pages; they still count in allFrameTimes.
                    if (!result.DetectionRan && mine.Status == TrackingStatus.Tracked)
                    {
                        trackingTimes.Add(ms);
                    }
                }

                // "or" joins the two patterns and binds tighter than &&, so this reads as: another
                // name, and either status. A frame reporting two wrong pages adds two.
                wrongPage += result.Pages.Count(p => p.Name != name && p.Status is TrackingStatus.Detected or TrackingStatus.Tracked);
            }

            // The same camera and recogniser go on without a blank frame, so the page is still
            // being followed when it disappears. That is what the count below measures.
            camera.SelectPage((int?)null);
            var lostAfter = 0;
            for (var i = 1; i <= 30; i++)
            {
                var t = camera.Read(frame);
                var result = recognizer.Process(frame, start + t, camera.VerticalFieldOfView);
                if (!result.Pages.Any(p => p.Name == name && p.Status is TrackingStatus.Detected or TrackingStatus.Tracked))
                {
                    lostAfter = i;
                    break;
                }

                // Overwritten on each pass while the page is still reported. Gone on the first
                // frame gives 1; still there after all 30 gives 31, which stands for "not lost in
                // time" and fails the goal.
                lostAfter = i + 1;
            }

            framesUntilLost.Add(lostAfter);
            // Jumps well past the round's last frame: 400 beyond its start in a full run, 160 in a
            // quick one.
            time = start + sequenceFrames + 100;
        }

        // Page-free frames: the desk with decoy pages (one where the page would lie), from several desks.
        var falseDetections = 0;
        var desks = 4;
        for (var desk = 0; desk < desks; desk++)
        {
            recognizer.Process(blank, time += 10, 50f);
            using var camera = new VirtualCamera(new VirtualCameraOptions { RealTime = false, InitialPage = null, Seed = 500 + desk });
            camera.Open(dataset);
            var start = time;
            // An even share for each desk, 250 frames or 50. The division is a whole-number one,
            // so a total that four does not divide would film fewer frames than the report states.
            for (var i = 0; i < pageFreeFrames / desks; i++)
            {
                var t = camera.Read(frame);
                var result = recognizer.Process(frame, start + t, camera.VerticalFieldOfView);
                // Counts pages reported as Detected; frames on which a false page is merely
                // followed as Tracked add nothing.
                falseDetections += result.Pages.Count(p => p.Status == TrackingStatus.Detected);
            }

            time = start + 1000;
        }

        var detectionMedian = Median(detectionTimes);
        var trackingMedian = Median(trackingTimes);
        var recall = withPose / (double)visible;
        Console.WriteLine();
        Console.WriteLine($"detection, all {Pages} pages searched: median {detectionMedian:F1} ms, 90th percentile {Percentile(detectionTimes, 0.9):F1} ms per frame ({detectionTimes.Count} frames); found on the first frame in {detectedFirstFrame} of {detectionTries}");
        Console.WriteLine($"tracking, one page followed: median {trackingMedian:F1} ms, 90th percentile {Percentile(trackingTimes, 0.9):F1} ms per frame ({trackingTimes.Count} frames); all frames of the sequences (detection of other pages every 3rd frame): median {Median(allFrameTimes):F1} ms");
        Console.WriteLine($"recall over moving sequences: pose in {withPose} of {visible} visible frames ({recall * 100:F2} %); wrong page reported {wrongPage} times; corner error median {Median(cornerErrors):F2} px, 99th percentile {Percentile(cornerErrors, 0.99):F2} px");
        Console.WriteLine($"frames until lost after the page leaves: worst {framesUntilLost.Max()}, median {Median(framesUntilLost.Select(f => (double)f).ToList()):F0} (1 = the first frame without it)");
        Console.WriteLine($"false detections over {pageFreeFrames} page-free frames with decoy pages: {falseDetections}");
        Console.WriteLine($"load average at the end: {LoadAverage()}");
        Console.WriteLine();
        Goal($"detection of all {Pages} pages <= 20 ms per frame", detectionMedian <= 20);
        Goal("tracking <= 6 ms per frame", trackingMedian <= 6);
        Goal("pose in >= 99.5 % of visible frames", recall >= 0.995);
        Goal("lost <= 1 frame after the page leaves", framesUntilLost.Max() <= 1);
        Goal("0 false detections", falseDetections == 0);
    }
    finally
    {
        try
        {
            // Runs after the recogniser and the Mats of the try block are disposed. A failed
            // delete, or a folder that was never created, raises an IOException, which is
            // swallowed so that it cannot hide the results or an earlier exception.
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }
}


static void Brochures(bool quick, int threads, bool tuning, bool indexed)
{
    var missing = BrochureSet.MissingFiles().ToList();
    if (missing.Count > 0)
    {
        Console.WriteLine($"The brochure suite needs the Debian packages mate-backgrounds, ukui-wallpapers, libtasn1-doc, shared-mime-info and poppler-utils; missing: {string.Join(", ", missing)}");
        return;
    }

    var root = Path.Combine(Path.GetTempPath(), "vision-bench-brochure-" + Environment.ProcessId);
    try
    {
        var all = new List<BrochureFigures>();
        // Decoys come from the opposite set to the one measured, as the flag is passed here
        // unchanged and inverted below.
        using var decoys = BrochureSet.Make(tuning, 20, Path.Combine(root, "manuals"));
        // The order matters: the figures are read back by position, all[0] as 20 pages and all[1]
        // as 100.
        foreach (var count in new[] { 20, 100 })
        {
            using var set = BrochureSet.Make(tuning ? false : true, count, Path.Combine(root, "manuals"));
            // Progress goes to the error stream, so redirected standard output holds only the
            // report.
            Console.Error.WriteLine($"brochure of {count} pages ({set.Name}) ...");
            all.Add(BrochureRun.Run(set, decoys, Path.Combine(root, $"dataset-{count}"), new RecognizerOptions { Threads = threads, IndexedMatching = indexed }, quick));
        }

        Console.WriteLine();
        Console.WriteLine($"Brochures of real pictures, {(tuning ? "tuning" : "held-out")} set; {Environment.ProcessorCount} cores, load average {LoadAverage()}{(quick ? "; quick run" : string.Empty)}{(indexed ? string.Empty : "; every page's features compared (--no-index)")}");
        Console.WriteLine("pages  prepare ms/page  detect median  p90      found 1st frame  track median  pose, mild (<=45°)      pose, hard (<=60°)      wrong  corner err median/p99  false in page-free");
        foreach (var f in all)
        {
            // Math.Max(1, ...) keeps the percentages at 0 instead of NaN when no frame was
            // visible.
            Console.WriteLine($"{f.Pages,5}  {f.PrepareMsPerPage,15:F0}  {Median(f.DetectionMs),10:F1} ms  {Percentile(f.DetectionMs, 0.9),5:F1} ms  {f.FoundFirstFrame,7} of {f.DetectionTries,-5}  {Median(f.TrackingMs),9:F1} ms  {f.MildWithPose,5}/{f.MildVisible,-5} {100.0 * f.MildWithPose / Math.Max(1, f.MildVisible),6:F2} %  {f.HardWithPose,5}/{f.HardVisible,-5} {100.0 * f.HardWithPose / Math.Max(1, f.HardVisible),6:F2} %  {f.WrongPages,5}  {Median(f.CornerErrors),6:F2}/{Percentile(f.CornerErrors, 0.99),-6:F2} px  {f.FalsePages} in {f.PageFreeFrames}");
        }

        var at20 = all[0];
        var at100 = all[1];
        // Shows how the search grows with the page count: 12 ms at 20 pages and 15 ms at 100 give
        // 1.25, within the goal of 1.5, where a cost proportional to the pages would give 5.
        var ratio = Median(at100.DetectionMs) / Median(at20.DetectionMs);
        Console.WriteLine($"detection time 100 pages / 20 pages: {ratio:F2}");
        if (tuning)
        {
            // Where the filmed page was let go, to know which stage to work on (tuning set only).
            foreach (var f in all)
            {
                Console.WriteLine($"stages, {f.Pages} pages: {string.Join("; ", f.Drops.Select(d => $"{d.Key} {d.Value}"))}");
            }
        }

        Console.WriteLine();
        Goal("brochure: detection at 100 pages <= 20 ms per frame", Median(at100.DetectionMs) <= 20);
        Goal("brochure: tracking <= 6 ms per frame", all.All(f => Median(f.TrackingMs) <= 6));
        // Every brochure size must pass by itself; a good result at 20 pages cannot make up for a
        // poor one at 100. The hard camera's figures are printed but have no goal.
        Goal("brochure: pose in >= 99 % of visible frames, perspective <= 45° and mild blur", all.All(f => f.MildWithPose >= 0.99 * f.MildVisible));
        Goal($"brochure: no false page in {at100.PageFreeFrames} page-free frames", all.All(f => f.FalsePages == 0));
        Goal("brochure: detection time 100 pages / 20 pages <= 1.5", ratio <= 1.5);
        Goal("brochure: preparing a page <= 1 s", all.All(f => f.PrepareMsPerPage <= 1000));
    }
    finally
    {
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
    }
}

static int RealWorld(bool quick, int threads, bool tuning, bool indexed, bool perPage, bool noCalibration, string? dump, string? measured)
{
    // The desk photographs belong to the brochure set's list, so they are checked separately here.
    var missing = RealWorldSet.MissingFiles().Concat(BrochureSet.Desks.Where(d => !File.Exists(d))).ToList();
    if (missing.Count > 0)
    {
        Console.WriteLine($"The realworld suite needs the Debian packages listed for it in scripts/debian-packages.txt; missing: {string.Join(", ", missing)}");
        return 0;
    }

    if (dump is not null)
    {
        RealWorldDump.Write(dump, tuning);
        return 0;
    }

    var root = Path.Combine(Path.GetTempPath(), "vision-bench-realworld-" + Environment.ProcessId);
    try
    {
        var clock = Stopwatch.StartNew();
        using var set = RealWorldSet.Make(!tuning, Path.Combine(root, "manuals"));
        // The footage and the recogniser's answers are seeded: while only the rating's prediction
        // changes, the measured per-page figures of an earlier run of the same set stand for a new one.
        if (measured is not null && File.Exists(measured))
        {
            var kept = RealWorldMeasured.Read(measured, set.Name);
            set.Write(Path.Combine(root, "dataset"));
            RealWorldCalibration.Print(set, kept, perPage);
            return 0;
        }

        // The opposite set to the measured one, made only when a real run follows, since the
        // branch above does without it.
        using var others = RealWorldSet.Make(tuning, Path.Combine(root, "manuals"));
        Console.Error.WriteLine($"realworld: both sets made in {clock.Elapsed.TotalSeconds:F0} s");
        var figures = RealWorldRun.Run(set, others, Path.Combine(root, "dataset"), new RecognizerOptions { Threads = threads, IndexedMatching = indexed }, quick);
        RealWorldReport.Print(figures, tuning, perPage, quick, LoadAverage(), clock.Elapsed);
        if (measured is not null)
        {
            RealWorldMeasured.Write(measured, set.Name, figures.PerPage);
        }

        if (!noCalibration)
        {
            RealWorldCalibration.Print(set, figures.PerPage, perPage);
        }

        return 0;
    }
    finally
    {
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
    }
}

// Other work on the machine slows the threaded stages most; the figure tells how busy it was.
static string LoadAverage() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";

// Only prints. A missed goal does not change the exit code, so scripts must look for FAIL in the
// output.
static void Goal(string goal, bool met) => Console.WriteLine($"{(met ? "PASS" : "FAIL")}  {goal}");
