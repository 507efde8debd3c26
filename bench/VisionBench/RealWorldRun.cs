/*
 * Measures one recogniser, prepared once, against footage whose true page corners are known. After
 * a warm-up it times detection, then films clips of chosen pages, then decoys and bare desks, and
 * returns the totals as RealWorldFigures. The recogniser and its clock are shared by all stages,
 * so frames go in one at a time, in order, with time moving forward; blank frames separate the
 * clips. Rendering runs one clip ahead in the background, and Render hands over the frames with
 * their truth.
 */
using System.Diagnostics;
using Engine.Tracking;
using Engine.Vision.Recognition;
using OpenCvSharp;

namespace VisionBench;

/// <summary>
/// Runs the recogniser, prepared once on all 100 pages of a set, over the real camera's footage:
/// detection from nothing at both sizes, clips of a spread of pages in each band at both sizes, and
/// frames without a page of the dataset (pages of the other set, bare desks).
/// </summary>
internal static class RealWorldRun
{
    // Clips render on a few threads while the recogniser reads the clip before (it has threads of its own).
    private const int RenderThreads = 3;

    /// <summary>
    /// Holds what Render needs to draw the clip away from the main loop; Page is an index into the
    /// set's pages.
    /// </summary>
    private sealed record Clip(int Page, RealBand Band, Size Size, int Seed, string Desk);

    /// <summary>
    /// The pages of others must not be in set, since a report while one of them is filmed counts as
    /// false. The result refers to set's own page objects rather than copies.
    /// </summary>
    public static RealWorldFigures Run(RealWorldSet set, RealWorldSet others, string folder, RecognizerOptions options, bool quick)
    {
        var count = set.Pages.Count;
        var dataset = set.Write(folder);
        var clock = Stopwatch.StartNew();
        using var recognizer = new ImageTargetRecognizer(dataset, options);
        // The clock starts after the dataset is written, so this covers the recogniser's
        // construction and not the file writing.
        var prepare = clock.Elapsed.TotalMilliseconds / count;
        // Names, set pages and the recogniser's target indexes must share one order: a clip's page
        // number is used for all three.
        var names = dataset.Targets.Select(t => t.Name).ToArray();
        // Keeps the two sets' camera seeds apart. Within a set, clips start at salt * 100000,
        // page-free clips at 80000 above that and timed shots at 90000 above, so with 100 pages
        // the ranges do not meet.
        var salt = set.Name == "tuning" ? 2 : 1;
        var drops = new SortedDictionary<string, int>(StringComparer.Ordinal);
        void Count(string key) => drops[key] = drops.GetValueOrDefault(key) + 1;
        // One timeline for the whole run; each Process call moves it on before passing it.
        var time = 0.0;
        var desks = BrochureSet.Desks;
        using var frame = new Mat();

        Console.Error.WriteLine($"realworld ({set.Name}): {count} pages prepared in {clock.Elapsed.TotalSeconds:F1} s");

        // Warm-up: the first calls pay for JIT and OpenCV's lazy set-up.
        foreach (var size in RealWorldFigures.Sizes)
        {
            using var warm = new RealCamera(desks[0], size, RealBand.Near, 1);
            for (var i = 0; i < 5; i++)
            {
                warm.Film(set.Pages[0].Picture, i, frame);
                recognizer.Process(frame, time += 1 / RealCamera.FrameRate, RealCamera.FieldOfView);
            }
        }

        // Detection from nothing: every timed frame follows a blank one, so all pages are searched.
        var detection = new Dictionary<int, List<double>>();
        // A fixed seed picks the same pages and frame numbers in each run, so timings of two runs
        // compare like with like.
        var random = new Random(salt * 811);
        foreach (var size in RealWorldFigures.Sizes)
        {
            var times = detection[size.Height] = [];
            using var blank = new Mat(size, MatType.CV_8UC3, Scalar.All(0));
            for (var s = 0; s < (quick ? 20 : 60); s++)
            {
                var page = random.Next(count);
                using var camera = new RealCamera(desks[s % desks.Length], size, RealBand.Near, (salt * 100000) + 90000 + s);
                camera.Film(set.Pages[page].Picture, random.Next(300), frame);
                recognizer.Process(blank, time += 1, RealCamera.FieldOfView);
                // Started after filming and the blank frame, so that only the search of the page's
                // frame is timed.
                var watch = Stopwatch.StartNew();
                recognizer.Process(frame, time += 1 / RealCamera.FrameRate, RealCamera.FieldOfView);
                times.Add(watch.Elapsed.TotalMilliseconds);
            }
        }

        // The filmed pages: half text pages, half photographs, spread over the set.
        var perKind = quick ? 6 : 18;
        var filmed = new[] { "text", "photo" }
            .SelectMany(kind =>
            {
                var of = Enumerable.Range(0, count).Where(p => set.Pages[p].Kind == kind).ToList();
                // Even steps through the kind's pages: 18 of 50 gives positions 0, 2, 5, 8 and on
                // to 47. With fewer pages than wanted each is taken once, and with none the range
                // is empty, so the division is not reached.
                return Enumerable.Range(0, Math.Min(perKind, of.Count)).Select(i => of[i * of.Count / Math.Min(perKind, of.Count)]);
            })
            .Order().ToList();
        var frames = quick ? 20 : 60;
        var clips = new List<Clip>();
        foreach (var page in filmed)
        {
            foreach (var band in Enum.GetValues<RealBand>())
            {
                foreach (var size in RealWorldFigures.Sizes)
                {
                    // Height / 240 is 2 or 3, which separates the sizes: page 12 in a band of
                    // value 1 at 480 high, salt 1, gives 100000 + 1200 + 10 + 2 = 101212.
                    var seed = (salt * 100000) + (page * 100) + ((int)band * 10) + size.Height / 240;
                    clips.Add(new Clip(page, band, size, seed, desks[(page + (int)band) % desks.Length]));
                }
            }
        }

        var tallies = new Dictionary<(RealBand, string, int), RealWorldTally>();
        var perPage = new Dictionary<(int, RealBand), (int Visible, int Pose)>();
        int wrong = 0;
        var wrongExamples = new List<string>();
        var neverFound = new List<string>();
        // Starts reversed so that the first covered frame in view sets both ends.
        double shareMin = 1, shareMax = 0;
        var next = Task.Run(() => Render(clips[0], set, frames));
        for (var c = 0; c < clips.Count; c++)
        {
            var clip = clips[c];
            // Waits for the rendering if it is behind; an exception thrown in Render surfaces
            // here.
            var (pictures, shots, cover) = next.Result;
            if (c + 1 < clips.Count)
            {
                // Copied to its own variable because the task may start after c has moved on, and
                // a lambda reading c would then draw the wrong clip.
                var following = clips[c + 1];
                next = Task.Run(() => Render(following, set, frames));
            }

            var page = set.Pages[clip.Page];
            var label = $"{names[clip.Page]} ({page.Origin}) {Band(clip.Band)}{(cover is null ? string.Empty : " " + cover)} {clip.Size.Width}x{clip.Size.Height}";
            Console.Error.WriteLine($"clip {c + 1}/{clips.Count}: {label}");
            using (var blank = new Mat(clip.Size, MatType.CV_8UC3, Scalar.All(0)))
            {
                // An empty picture and a long gap in time part this clip from the last, so that a
                // page tracked there is not carried over.
                recognizer.Process(blank, time += 10, RealCamera.FieldOfView);
            }

            var diagonal = Math.Sqrt((clip.Size.Width * clip.Size.Width) + (clip.Size.Height * clip.Size.Height));
            var key = (clip.Band, page.Kind, clip.Size.Height);
            // Clips of the same band, kind and height add to one tally.
            var tally = tallies.TryGetValue(key, out var t) ? t : tallies[key] = new RealWorldTally();
            var found = false;
            // Both sizes of a page and band share one entry: the first clip starts from zeros, the
            // second goes on from the stored counts.
            var (visibleHere, poseHere) = perPage.GetValueOrDefault((clip.Page, clip.Band));
            for (var i = 0; i < frames; i++)
            {
                var result = recognizer.Process(pictures[i], time += 1 / RealCamera.FrameRate, RealCamera.FieldOfView);
                pictures[i].Dispose();
                // The "or" belongs to the status pattern, so the name must match in either case.
                // Found and the wrong-page count below are updated before the visibility filter,
                // so they take in frames that recall leaves out.
                var mine = result.Pages.FirstOrDefault(p => p.Name == names[clip.Page] && p.Status is TrackingStatus.Detected or TrackingStatus.Tracked);
                found |= mine is not null;
                foreach (var other in result.Pages.Where(p => p.Name != names[clip.Page] && p.Status is TrackingStatus.Detected or TrackingStatus.Tracked))
                {
                    wrong++;
                    if (wrongExamples.Count < 10)
                    {
                        wrongExamples.Add($"{other.Name} reported while filming {label}, frame {i}");
                    }
                }

                var shot = shots[i];
                if (clip.Band == RealBand.Covered && shot.InFrame)
                {
                    shareMin = Math.Min(shareMin, shot.CoveredShare);
                    shareMax = Math.Max(shareMax, shot.CoveredShare);
                }

                // Recall counts frames with all four corners in view and, when covered, a hidden
                // share from 0.10 to 0.30, both ends included.
                if (!shot.InFrame || (clip.Band == RealBand.Covered && shot.CoveredShare is < 0.10 or > 0.30))
                {
                    continue;
                }

                tally.Visible++;
                visibleHere++;
                var (trackStage, detectStage) = recognizer.StageOf(clip.Page);
                var tag = Band(clip.Band);
                // Counted even if the page was detected anew in this frame, so a frame can add
                // both a lost track and a missing pose.
                if (trackStage is not (RecognitionStage.NotSearched or RecognitionStage.Tracked))
                {
                    Count($"{tag} tracking lost: {trackStage}");
                }

                if (mine is null)
                {
                    Count($"{tag} no pose: {(detectStage == RecognitionStage.NotSearched ? "detection skipped" : detectStage.ToString())}");
                    continue;
                }

                tally.WithPose++;
                poseHere++;
                if (mine.Corners is { } corners)
                {
                    // The worst of the corners counts. Zip pairs them by position, so both lists
                    // must run in the same order. At 640x480 the diagonal is 800, so a corner 4
                    // pixels off gives 0.5 %.
                    var error = corners.Zip(shot.Corners).Max(p => Math.Sqrt(((p.First.X - p.Second.X) * (p.First.X - p.Second.X)) + ((p.First.Y - p.Second.Y) * (p.First.Y - p.Second.Y))));
                    tally.CornerErrors.Add(100 * error / diagonal);
                }
            }

            perPage[(clip.Page, clip.Band)] = (visibleHere, poseHere);
            if (!found)
            {
                neverFound.Add(label);
            }
        }

        // Frames without a page of the dataset: pages of the other set, and bare desks; any report counts.
        var pageFree = quick ? 150 : 600;
        var pageFreeReports = 0;
        var clipFrames = quick ? 30 : 60;
        // The clip length divides the total exactly, 600 / 60 = 10 or 150 / 30 = 5, so pageFree is
        // also the number of frames filmed.
        for (var s = 0; s < pageFree / clipFrames; s++)
        {
            var size = RealWorldFigures.Sizes[s % 2];
            var band = s % 3 == 1 ? RealBand.Small : RealBand.Near;
            using var camera = new RealCamera(desks[s % desks.Length], size, band, (salt * 100000) + 80000 + s);
            // Each fifth clip is a bare desk. The step of 37 spreads the decoys: with 100 pages
            // the first four are 0, 37, 74 and 11.
            var decoy = s % 5 == 4 ? null : others.Pages[(s * 37) % others.Pages.Count].Picture;
            using (var blank = new Mat(size, MatType.CV_8UC3, Scalar.All(0)))
            {
                recognizer.Process(blank, time += 10, RealCamera.FieldOfView);
            }

            Console.Error.WriteLine($"page-free clip {s + 1}/{pageFree / clipFrames}");
            for (var i = 0; i < clipFrames; i++)
            {
                camera.Film(decoy, i, frame);
                var result = recognizer.Process(frame, time += 1 / RealCamera.FrameRate, RealCamera.FieldOfView);
                pageFreeReports += result.Pages.Count(p => p.Status is TrackingStatus.Detected or TrackingStatus.Tracked);
            }
        }

        // Makes a record for each page, filmed or not, so that a record's place in the list equals
        // its page index; RealWorldCalibration looks pages up that way.
        var records = Enumerable.Range(0, count).Select(p =>
        {
            var near = perPage.GetValueOrDefault((p, RealBand.Near));
            var small = perPage.GetValueOrDefault((p, RealBand.Small));
            var covered = perPage.GetValueOrDefault((p, RealBand.Covered));
            var page = set.Pages[p];
            return new RealWorldPageFigures(p, names[p], page.Origin, page.Kind, page.Layout, filmed.Contains(p), near.Visible, near.Pose, small.Visible, small.Pose, covered.Visible, covered.Pose);
        }).ToList();
        return new RealWorldFigures(set.Name, prepare, tallies, detection, clips.Count, wrong, wrongExamples, pageFree, pageFreeReports, neverFound, drops, records, set.Pages, shareMin, shareMax);
    }

    /// <summary>
    /// Shared with the report and the picture dump, so labels, drop counts and file names spell a
    /// band alike.
    /// </summary>
    public static string Band(RealBand band) => band.ToString().ToLowerInvariant();

    /// <summary>All frames of a clip, drawn on a few threads (a frame depends only on its index).</summary>
    private static (Mat[] Frames, RealShot[] Shots, string? Cover) Render(Clip clip, RealWorldSet set, int frames)
    {
        using var camera = new RealCamera(clip.Desk, clip.Size, clip.Band, clip.Seed);
        var pictures = new Mat[frames];
        var shots = new RealShot[frames];
        var page = set.Pages[clip.Page].Picture;
        // Frames may finish in any order, but each writes only its own slot. The caller owns the
        // pictures and disposes each after reading it.
        Parallel.For(0, frames, new ParallelOptions { MaxDegreeOfParallelism = RenderThreads }, i =>
        {
            pictures[i] = new Mat();
            shots[i] = camera.Film(page, i, pictures[i]);
        });
        return (pictures, shots, camera.Cover);
    }
}
