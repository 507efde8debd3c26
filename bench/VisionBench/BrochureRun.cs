/*
 * Measures one recogniser on synthetic footage of a brochure set and gathers speed, hit rates,
 * corner accuracy and false reports. Run writes the set as a dataset, builds the recogniser from
 * it and passes through warm-up, single-frame detection, mild and hard sequences, and footage
 * without a dataset page. All phases share the recogniser, the frame buffer and a clock that only
 * moves forward, so each later phase starts with a blank frame to separate it from what came
 * before. The known page and the corners returned by the camera serve as the ground truth.
 */
using System.Diagnostics;
using Engine.Tracking;
using Engine.Vision.Recognition;
using OpenCvSharp;

namespace VisionBench;

/// <summary>Figures of one brochure of real pictures filmed by the faulty camera.</summary>
internal sealed record BrochureFigures(
    int Pages,
    double PrepareMsPerPage,
    List<double> DetectionMs,
    int FoundFirstFrame,
    int DetectionTries,
    List<double> TrackingMs,
    int MildVisible,
    int MildWithPose,
    int HardVisible,
    int HardWithPose,
    int WrongPages,
    List<double> CornerErrors,
    int PageFreeFrames,
    int FalsePages,
    SortedDictionary<string, int> Drops);

/// <summary>
/// Runs the recogniser over footage of one brochure set: detection from nothing, sequences with
/// mild and with hard faults, and frames of pages that are not in the dataset.
/// </summary>
internal static class BrochureRun
{
    public static BrochureFigures Run(BrochureSet set, BrochureSet others, string folder, RecognizerOptions options, bool quick)
    {
        var pages = set.Pages.Count;
        var dataset = set.Write(folder);
        // Started after the dataset is written and loaded, so only the recogniser's construction
        // counts as preparation.
        var clock = Stopwatch.StartNew();
        using var recognizer = new ImageTargetRecognizer(dataset, options);
        var prepare = clock.Elapsed.TotalMilliseconds / pages;
        // Page indices are used for set.Pages, for these names and for StageOf alike, so the
        // targets must keep the order of the pages.
        var names = dataset.Targets.Select(t => t.Name).ToArray();
        // Which stage let the filmed page go: per single detection frame, per mild frame without a pose, per tracking loss.
        var drops = new SortedDictionary<string, int>(StringComparer.Ordinal);
        void Count(string key) => drops[key] = drops.GetValueOrDefault(key) + 1;
        using var frame = new Mat();
        using var blank = new Mat(FaultyCamera.Height, FaultyCamera.Width, MatType.CV_8UC3, Scalar.All(0));
        // Footage time in seconds, separate from the stopwatch. Each call passes the already
        // advanced value.
        var time = 0.0;

        // Warm-up: the first calls pay for JIT and OpenCV's lazy set-up.
        using (var warm = new FaultyCamera(BrochureSet.Desks[0], CameraFaults.Mild, 1))
        {
            for (var i = 0; i < 10; i++)
            {
                warm.Film(set.Pages[0], i / 30.0, frame);
                recognizer.Process(frame, time += 0.033, FaultyCamera.FieldOfView);
            }
        }

        // Detection from nothing: every frame follows a blank one, so all pages are searched.
        var detection = new List<double>();
        var found = 0;
        var samples = quick ? 20 : 60;
        // The seed depends only on the page count, so sets of equal size get the same picks on
        // each run.
        var random = new Random(pages * 31);
        for (var s = 0; s < samples; s++)
        {
            var page = random.Next(pages);
            using var camera = new FaultyCamera(BrochureSet.Desks[s % BrochureSet.Desks.Length], CameraFaults.Mild, 1000 + s);
            camera.Film(set.Pages[page], random.NextDouble() * 30, frame);
            // Processed before the stopwatch starts, so the blank frame costs nothing in the
            // detection figures.
            recognizer.Process(blank, time += 1, FaultyCamera.FieldOfView);
            var watch = Stopwatch.StartNew();
            var result = recognizer.Process(frame, time += 0.033, FaultyCamera.FieldOfView);
            detection.Add(watch.Elapsed.TotalMilliseconds);
            // Only a Detected status for the filmed page counts, and there is no second frame to
            // make up for a miss.
            found += result.Pages.Any(p => p.Name == names[page] && p.Status == TrackingStatus.Detected) ? 1 : 0;
            // Counted for hits as well as misses, so the "first frame" entries add up to the
            // number of samples.
            Count("first frame: " + recognizer.StageOf(page).Detection);
        }

        // Sequences: one page at a time, filmed for a while, first with mild faults, then with hard ones.
        var tracking = new List<double>();
        var errors = new List<double>();
        int mildVisible = 0, mildPose = 0, hardVisible = 0, hardPose = 0, wrong = 0;
        var sequences = quick ? 6 : Math.Min(pages, 25);
        var frames = quick ? 45 : 120;
        foreach (var (faults, hard) in new[] { (CameraFaults.Mild, false), (CameraFaults.Hard, true) })
        {
            for (var s = 0; s < sequences; s++)
            {
                // Integer division spreads the sequences over the brochure: with 40 pages and 25
                // sequences, s = 1, 2 and 24 give pages 1, 3 and 38. Hard runs take the next page,
                // and the remainder below wraps the index past the last page back to 0.
                var page = (s * pages / sequences) + (hard ? 1 : 0);
                page %= pages;
                // The blank frame has 10 seconds before it and 10 more after it, which sets each
                // sequence apart from the previous one.
                recognizer.Process(blank, time += 10, FaultyCamera.FieldOfView);
                time += 10;
                // The seeds start at 1000, 3000, 5000 and 7000 in the different phases, far enough
                // apart that no two cameras share one.
                using var camera = new FaultyCamera(BrochureSet.Desks[s % BrochureSet.Desks.Length], faults, (hard ? 5000 : 3000) + s);
                for (var i = 0; i < frames; i++)
                {
                    var corners = camera.Film(set.Pages[page], i / 30.0, frame);
                    var watch = Stopwatch.StartNew();
                    var result = recognizer.Process(frame, time += 1 / 30.0, FaultyCamera.FieldOfView);
                    var ms = watch.Elapsed.TotalMilliseconds;
                    var mine = result.Pages.FirstOrDefault(p => p.Name == names[page] && p.Status is TrackingStatus.Detected or TrackingStatus.Tracked);
                    // Counts reported pages rather than frames, and does so before the visibility
                    // check, so frames with the page partly outside the picture contribute too.
                    wrong += result.Pages.Count(p => p.Name != names[page] && p.Status is TrackingStatus.Detected or TrackingStatus.Tracked);
                    // Keeps the cost of pure tracking: frames on which detection also ran would
                    // mix in its search time.
                    if (mine is { Status: TrackingStatus.Tracked } && !result.DetectionRan && !hard)
                    {
                        tracking.Add(ms);
                    }

                    // Null means that at least one corner lies outside the frame. Such frames are
                    // left out of the visible and pose counts, so they don't lower the hit rate.
                    if (corners is null)
                    {
                        continue;
                    }

                    var (trackStage, detectStage) = recognizer.StageOf(page);
                    var tag = hard ? "hard" : "mild";
                    // A page that was not searched for by tracking was not lost by it, so only the
                    // stages at which tracking gave up are counted.
                    if (trackStage is not (RecognitionStage.NotSearched or RecognitionStage.Tracked))
                    {
                        Count($"{tag} tracking lost: {trackStage}");
                    }

                    if (mine is null)
                    {
                        Count($"{tag} no pose: {(detectStage == RecognitionStage.NotSearched ? "detection skipped" : detectStage.ToString())}");
                    }

                    if (hard)
                    {
                        hardVisible++;
                        hardPose += mine is null ? 0 : 1;
                    }
                    else
                    {
                        mildVisible++;
                        mildPose += mine is null ? 0 : 1;
                        if (mine is not null)
                        {
                            // The error of a frame is its worst corner distance in pixels: offsets
                            // of (3, 4) at one corner and less elsewhere give 5. Corners are
                            // paired by position, so both lists must run in the same order.
                            errors.Add(mine.Corners!.Zip(corners).Max(c => Math.Sqrt(((c.First.X - c.Second.X) * (c.First.X - c.Second.X)) + ((c.First.Y - c.Second.Y) * (c.First.Y - c.Second.Y)))));
                        }
                    }
                }
            }
        }

        // Frames without a page of the dataset: pages of the other set lie on the desk instead.
        var pageFree = quick ? 200 : 1000;
        var falsePages = 0;
        recognizer.Process(blank, time += 10, FaultyCamera.FieldOfView);
        // Blocks of 50 frames, 20 in a full run and 4 in a quick one, which adds up to pageFree.
        // Each block shows a decoy page for 40 frames and then the bare desk for 10.
        for (var s = 0; s < pageFree / 50; s++)
        {
            using var camera = new FaultyCamera(BrochureSet.Desks[s % BrochureSet.Desks.Length], CameraFaults.Mild, 7000 + s);
            var decoy = others.Pages[s % others.Pages.Count];
            for (var i = 0; i < 50; i++)
            {
                camera.Film(i < 40 ? decoy : null, i / 30.0, frame);
                var result = recognizer.Process(frame, time += 1 / 30.0, FaultyCamera.FieldOfView);
                // Any reported page is false here. A frame that reports two pages adds two, so
                // this total can exceed the number of frames.
                falsePages += result.Pages.Count(p => p.Status is TrackingStatus.Detected or TrackingStatus.Tracked);
            }
        }

        return new BrochureFigures(pages, prepare, detection, found, samples, tracking, mildVisible, mildPose, hardVisible, hardPose, wrong, errors, pageFree, falsePages, drops);
    }
}
