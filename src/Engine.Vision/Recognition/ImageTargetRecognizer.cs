using System.Diagnostics;
using System.Numerics;
using Engine.Tracking;
using OpenCvSharp;

namespace Engine.Vision.Recognition;

/// <summary>
/// Finds a dataset's pages in camera frames, one frame at a time on the calling thread (helped by its
/// own worker threads). Pages not in view are looked for by ORB features matched to each page and a
/// RANSAC homography that must pass an outline and an appearance check; found pages are followed by
/// optical flow, their homography always fitted from the page's own coordinates so it never drifts.
/// </summary>
public sealed class ImageTargetRecognizer : IDisposable
{
    // Camera pictures of at most this many lines are enlarged twice for detection (see DetectionFeatures).
    private const int SmallFrameHeight = 540;
    // Down to 1/2.5 of a small frame (from twice its size) and 1/3.6 of a large one: a page filling the
    // frame's height still shrinks to the model's size.
    private const int EnlargedFrameLevels = 9;
    private const int LargeFrameLevels = 8;
    private const int AnchorInterval = 5;
    private const int MinMatches = 12;
    private const int MinInliers = 10;
    // Pages with the most nearest neighbours among the frame's features, matched against their own features alone.
    private const int Shortlist = 4;
    private const double DetectionAppearance = 0.55;
    private const double TrackingAppearance = 0.45;
    private const double TrackingInlierShare = 0.4;
    // Now and then detection also looks where pages are followed: a page turned in its place to one of
    // the same design keeps the flow and passes tracking's looser look, and only its features tell.
    private const int PlaceReviewInterval = 15;
    private const double TurnedPageAreaRatio = 0.6;

    private readonly RecognizerOptions m_Options;
    private readonly WorkerPool m_Pool;
    private readonly FeatureExtractor m_Extractor;
    private readonly PageModel[] m_Pages;
    private readonly PageState[] m_States;
    private readonly HammingMatcher m_Matcher;
    private readonly List<int> m_TrackOwners = [];
    private readonly List<Point2f> m_TrackModelPoints = [];
    private readonly List<Point2f> m_TrackPoints = [];
    private Mat? m_PreviousGray;
    private Mat? m_SpareGray;
    private readonly LocalContrast m_Contrast = new();
    private readonly Mat m_Evened = new();
    private readonly Mat m_Enlarged = new();
    private double[,]? m_CameraMatrix;
    private Size m_CameraSize;
    private float m_CameraFieldOfView;
    private long m_Frame;

    /// <summary>Prepares every page of the dataset; throws <see cref="InvalidDataException"/> naming a page whose picture is unusable.</summary>
    public ImageTargetRecognizer(TrackingDataset dataset, RecognizerOptions? options = null)
    {
        Cv2.SetNumThreads(1);
        m_Options = options ?? new RecognizerOptions();
        var threads = m_Options.Threads > 0 ? m_Options.Threads : Math.Clamp(Environment.ProcessorCount - 1, 1, 12);
        m_Pool = new WorkerPool(threads - 1);
        m_Extractor = new FeatureExtractor(m_Pool);
        var pages = new List<PageModel>();
        try
        {
            foreach (var target in dataset.Targets)
            {
                pages.Add(PageModel.Build(target, m_Extractor));
            }
        }
        catch
        {
            pages.ForEach(p => p.Dispose());
            m_Pool.Dispose();
            throw;
        }

        m_Pages = pages.ToArray();
        m_States = m_Pages.Select(_ => new PageState()).ToArray();
        m_Matcher = new HammingMatcher(m_Pages.Select(p => p.Features.Descriptors).ToArray(), m_Options.IndexedMatching);
    }

    public IReadOnlyList<string> PageNames => m_Pages.Select(p => p.Name).ToArray();

    /// <summary>What tracking and what detection made of the page of this index (see <see cref="PageNames"/>) in the last frame.</summary>
    public (RecognitionStage Tracking, RecognitionStage Detection) StageOf(int page) => (m_States[page].TrackStage, m_States[page].DetectStage);

    /// <summary>Reads one frame (BGR or gray) taken at <paramref name="time"/> seconds by a camera with this vertical field of view.</summary>
    public RecognitionResult Process(Mat frame, double time, float verticalFieldOfView)
    {
        // Two grey pictures take turns, each written over the one before last: a picture this large
        // gets a mapping of its own from the system, and one made per camera picture was mapped and
        // unmapped 30 times a second.
        var gray = m_SpareGray ?? new Mat();
        m_SpareGray = null;
        if (frame.Channels() == 1)
        {
            frame.CopyTo(gray);
        }
        else
        {
            using var cv = new CvArrays();
            Cv2.CvtColor(cv.In(frame), cv.Out(gray), frame.Channels() == 4 ? ColorConversionCodes.BGRA2GRAY : ColorConversionCodes.BGR2GRAY);
        }

        if (m_CameraMatrix is null || m_CameraSize != gray.Size() || m_CameraFieldOfView != verticalFieldOfView)
        {
            m_CameraSize = gray.Size();
            m_CameraFieldOfView = verticalFieldOfView;
            m_CameraMatrix = PoseSolver.CameraMatrix(m_CameraSize, verticalFieldOfView);
        }

        foreach (var state in m_States)
        {
            state.DetectedNow = false;
            state.TrackStage = RecognitionStage.NotSearched;
            state.DetectStage = RecognitionStage.NotSearched;
        }

        var clock = Stopwatch.StartNew();
        if (m_PreviousGray is not null && m_PreviousGray.Size() == gray.Size() && m_States.Any(s => s.Found))
        {
            Track(m_PreviousGray, gray, time);
        }
        else
        {
            foreach (var state in m_States)
            {
                MarkLost(state, time);
            }
        }

        var trackingMs = clock.Elapsed.TotalMilliseconds;
        var anyTracked = m_States.Any(s => s.Found);
        var detect = !anyTracked || m_Frame % Math.Max(1, m_Options.DetectionIntervalWhileTracking) == 0;
        double detectionMs = 0;
        if (detect && m_States.Any(s => !s.Found))
        {
            clock.Restart();
            Detect(gray, review: anyTracked && m_Frame % PlaceReviewInterval == 0);
            detectionMs = clock.Elapsed.TotalMilliseconds;
        }

        m_Frame++;
        m_SpareGray = m_PreviousGray;
        m_PreviousGray = gray;
        return new RecognitionResult(Report(time), detect, detectionMs, trackingMs);
    }

    public void Dispose()
    {
        m_Pool.Dispose();
        foreach (var page in m_Pages)
        {
            page.Dispose();
        }

        m_PreviousGray?.Dispose();
        m_PreviousGray = null;
        m_SpareGray?.Dispose();
        m_SpareGray = null;
        m_Contrast.Dispose();
        m_Evened.Dispose();
        m_Enlarged.Dispose();
    }

    private List<RecognizedPage> Report(double time)
    {
        var pages = new List<RecognizedPage>();
        for (var i = 0; i < m_Pages.Length; i++)
        {
            var state = m_States[i];
            var page = m_Pages[i];
            if (state.Found)
            {
                var corners = state.ModelToFrame.Apply(page.Corners);
                var smooth = state.Filter.Filter(corners, time);
                state.LastPose = PoseSolver.Solve(page.ObjectCorners, smooth, m_CameraMatrix!) ?? state.LastPose;
                pages.Add(new RecognizedPage(page.Name, state.Status, state.LastPose, corners.Select(c => new Vector2(c.X, c.Y)).ToArray()));
            }
            else if (state.LostAt is { } lostAt && state.LastPose is not null && time - lostAt < m_Options.GracePeriodSeconds)
            {
                pages.Add(new RecognizedPage(page.Name, TrackingStatus.ExtendedTracked, state.LastPose, null));
            }
            else
            {
                state.LostAt = null;
                state.LastPose = null;
            }
        }

        return pages;
    }

    private static void MarkLost(PageState state, double time)
    {
        if (state.Found)
        {
            state.Found = false;
            state.LostAt = time;
        }
    }

    /// <param name="review">Look where pages are followed too; a page found there that looks more like the frame than the followed one takes its place.</param>
    private void Detect(Mat gray, bool review = false)
    {
        Mat? mask = null;
        try
        {
            if (!review && m_States.Any(s => s.Found))
            {
                // Features on pages already followed would only crowd out the others' matches.
                mask = new Mat(gray.Size(), MatType.CV_8UC1, Scalar.All(255));
                for (var i = 0; i < m_Pages.Length; i++)
                {
                    if (m_States[i].Found)
                    {
                        var outline = m_States[i].ModelToFrame.Apply(m_Pages[i].Corners).Select(p => new Point((int)p.X, (int)p.Y));
                        Cv2.FillConvexPoly(mask, outline, Scalar.All(0));
                    }
                }
            }

            var wanted = m_States.Select(s => !s.Found).ToArray();
            foreach (var state in m_States)
            {
                state.DetectStage = state.Found ? RecognitionStage.NotSearched : RecognitionStage.FewMatches;
            }

            var features = DetectionFeatures(gray, mask, wanted);
            if (features.Count < MinMatches)
            {
                return;
            }

            var matches = m_Matcher.ByPage(features.Matches!);
            var votes = m_Matcher.Votes(features.Matches!);
            var likely = Enumerable.Range(0, m_Pages.Length).Where(p => wanted[p] && votes[p] >= MinMatches)
                .OrderByDescending(p => votes[p]).Take(Shortlist);
            var candidates = Enumerable.Range(0, m_Pages.Length).Where(p => wanted[p] && matches[p].Count >= MinMatches).Union(likely).ToArray();
            var found = new (Homography? Homography, RecognitionStage Stage, double Look)[candidates.Length];
            m_Pool.Run(candidates.Length, c =>
            {
                var page = candidates[c];
                var own = m_Matcher.MatchPage(features.Descriptors, features.Matches!, page, m_Pages[page].Features.Points);
                var best = own.Count > matches[page].Count ? own : matches[page];
                found[c] = best.Count < MinMatches ? (null, RecognitionStage.FewMatches, 0) : Verify(m_Pages[page], gray, features, best);
            });
            KeepBestOfOverlapping(candidates, found);
            if (review)
            {
                TakeOverTurnedPages(candidates, found);
            }

            for (var c = 0; c < candidates.Length; c++)
            {
                m_States[candidates[c]].DetectStage = found[c].Stage;
                if (found[c].Homography is { } homography)
                {
                    var state = m_States[candidates[c]];
                    if (state.LostAt is null)
                    {
                        state.Filter.Reset();
                    }

                    state.Found = true;
                    state.DetectedNow = true;
                    state.FramesSinceAnchor = 0;
                    state.LostAt = null;
                    state.ModelToFrame = homography;
                }
            }
        }
        finally
        {
            mask?.Dispose();
        }
    }

    /// <summary>
    /// The frame's features for detection, in frame pixels, each matched as its tile is done. The
    /// frame is evened out first (see <see cref="LocalContrast"/>). A small camera picture is also
    /// enlarged twice: a page a fifth of a 480-line picture high is about 100 pixels, too few for the
    /// corner test to find the model's corners in, and the frame's own pyramid then reaches it seen
    /// from close by too. A 720-line picture keeps its size; either way the features grow with the
    /// pixels a page can take.
    /// </summary>
    private FrameFeatures DetectionFeatures(Mat gray, Mat? mask, bool[] wanted)
    {
        m_Contrast.Apply(gray, m_Evened);
        var source = m_Evened;
        Mat? enlargedMask = null;
        var enlarge = gray.Height <= SmallFrameHeight;
        try
        {
            if (enlarge)
            {
                using var cv = new CvArrays();
                Cv2.Resize(cv.In(m_Evened), cv.Out(m_Enlarged), new Size(gray.Width * 2, gray.Height * 2), 0, 0, InterpolationFlags.Linear);
                source = m_Enlarged;
                if (mask is not null)
                {
                    enlargedMask = new Mat();
                    Cv2.Resize(cv.In(mask), cv.Out(enlargedMask), source.Size(), 0, 0, InterpolationFlags.Nearest);
                }
            }

            var features = m_Extractor.Extract(source, m_Options.FrameFeatures, enlarge ? EnlargedFrameLevels : LargeFrameLevels, enlarge ? enlargedMask : mask,
                descriptors => m_Matcher.NearestWithVotes(descriptors, wanted), FeatureExtractor.FrameCornerContrast);
            if (enlarge)
            {
                var points = features.Points;
                for (var i = 0; i < points.Length; i++)
                {
                    points[i] = new Point2f(points[i].X / 2, points[i].Y / 2);
                }
            }

            return features;
        }
        finally
        {
            enlargedMask?.Dispose();
        }
    }

    /// <summary>
    /// Two pages cannot lie in one spot: where the outlines of pages found in one frame overlap, only
    /// one is kept (see <see cref="Beats"/>). A page sharing a part with the page in view (a window of
    /// the same photograph) may pass the checks beside it, but never looks as alike at the same size.
    /// </summary>
    private void KeepBestOfOverlapping(int[] candidates, (Homography? Homography, RecognitionStage Stage, double Look)[] found)
    {
        var outlines = new Point2f[candidates.Length][];
        for (var c = 0; c < candidates.Length; c++)
        {
            outlines[c] = found[c].Homography is { } h ? h.Apply(m_Pages[candidates[c]].Corners) : [];
        }

        for (var c = 0; c < candidates.Length; c++)
        {
            for (var d = 0; d < candidates.Length && found[c].Homography is not null; d++)
            {
                if (d != c && found[d].Homography is not null && Overlap(outlines[c], outlines[d]) && Beats(outlines[d], found[d].Look, outlines[c], found[c].Look))
                {
                    found[c] = (null, RecognitionStage.Appearance, found[c].Look);
                }
            }
        }
    }

    /// <summary>
    /// Which of two overlapping finds stands: of two about the same size, the one that looks more like
    /// the frame; otherwise the larger, as a page much smaller than the other inside it is a window
    /// of the same picture on another page, and looks as alike as the part of the page it covers.
    /// </summary>
    private static bool Beats(Point2f[] outline, double look, Point2f[] other, double otherLook) =>
        AreaRatio(outline, other) > TurnedPageAreaRatio ? look > otherLook : Cv2.ContourArea(outline) > Cv2.ContourArea(other);

    /// <summary>
    /// A page found where a followed page lies replaces it when it looks more like the frame there;
    /// otherwise the followed page stays and the find is dropped.
    /// </summary>
    private void TakeOverTurnedPages(int[] candidates, (Homography? Homography, RecognitionStage Stage, double Look)[] found)
    {
        for (var c = 0; c < candidates.Length; c++)
        {
            if (found[c].Homography is not { } homography)
            {
                continue;
            }

            var outline = homography.Apply(m_Pages[candidates[c]].Corners);
            for (var t = 0; t < m_Pages.Length; t++)
            {
                var followed = m_States[t];
                if (!followed.Found || !Overlap(outline, followed.ModelToFrame.Apply(m_Pages[t].Corners)))
                {
                    continue;
                }

                // A page turned in its place lies where the followed one did, at about its size; a find
                // much smaller than it is a part of the followed page that another page shares.
                var followedOutline = followed.ModelToFrame.Apply(m_Pages[t].Corners);
                if (found[c].Look > followed.TrackedLook && AreaRatio(outline, followedOutline) > TurnedPageAreaRatio)
                {
                    followed.Found = false;
                    followed.LostAt = null;
                    followed.LastPose = null;
                }
                else
                {
                    found[c] = (null, RecognitionStage.Appearance, found[c].Look);
                    break;
                }
            }
        }
    }

    /// <summary>The smaller outline's area over the larger's.</summary>
    private static double AreaRatio(Point2f[] a, Point2f[] b)
    {
        var areaA = Cv2.ContourArea(a);
        var areaB = Cv2.ContourArea(b);
        return Math.Min(areaA, areaB) / Math.Max(1e-6, Math.Max(areaA, areaB));
    }

    /// <summary>Whether either outline's centre lies inside the other.</summary>
    private static bool Overlap(Point2f[] a, Point2f[] b) =>
        Cv2.PointPolygonTest(a, Centre(b), false) >= 0 || Cv2.PointPolygonTest(b, Centre(a), false) >= 0;

    private static Point2f Centre(Point2f[] outline) => new(outline.Average(p => p.X), outline.Average(p => p.Y));

    /// <summary>The page's homography when the matches hold a consistent, plausible, look-alike view of it.</summary>
    private static (Homography?, RecognitionStage, double Look) Verify(PageModel page, Mat gray, FrameFeatures frame, List<(int Query, int Train)> matches)
    {
        var source = matches.Select(m => page.Features.Points[m.Train]).ToArray();
        var target = matches.Select(m => frame.Points[m.Query]).ToArray();
        var (homography, inliers) = RansacHomography.Fit(source, target, 4.0);
        if (homography is not { } h || inliers < MinInliers)
        {
            return (null, RecognitionStage.FewInliers, 0);
        }

        if (!PageCheck.IsPlausible(h.Apply(page.Corners), gray.Size()))
        {
            return (null, RecognitionStage.Outline, 0);
        }

        // One pass: tracking matches the page against its own picture again every few frames anyway.
        h = Refine(page, gray, h) ?? h;

        if (!PageCheck.IsPlausible(h.Apply(page.Corners), gray.Size()))
        {
            return (null, RecognitionStage.Outline, 0);
        }

        // Detection asks the stricter look (see CellCorrelation.DroppedShareToCompare): a page of
        // another brochure laid out from the same template passes the looser one where only its
        // headline or photograph differs. Tracking, once the page is known, lets a hand hide more.
        var (_, likeness) = PageCheck.Appearance(page, gray, h);
        return likeness >= DetectionAppearance ? (h, RecognitionStage.Detected, likeness) : (null, RecognitionStage.Appearance, likeness);
    }

    /// <summary>
    /// Sharpens a rough homography: the frame is warped to the page's front view, where the page's
    /// corners are found again by optical flow a few pixels from where they should be.
    /// </summary>
    private static Homography? Refine(PageModel page, Mat gray, Homography modelToFrame)
    {
        using var cv = new CvArrays();
        using var matrix = modelToFrame.ToMat();
        using var warped = new Mat();
        Cv2.WarpPerspective(cv.In(gray), cv.Out(warped), cv.In(matrix), page.Size, InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Replicate);
        // Optical flow assumes equal brightness; the print under room light is not the file, so match mean and contrast.
        Cv2.MeanStdDev(cv.In(page.Gray), out var modelMean, out var modelDeviation);
        Cv2.MeanStdDev(cv.In(warped), out var mean, out var deviation);
        var gain = deviation.Val0 > 1 ? modelDeviation.Val0 / deviation.Val0 : 1;
        warped.ConvertTo(warped, MatType.CV_8UC1, gain, modelMean.Val0 - (gain * mean.Val0));

        var points = page.TrackPointsOnPage;
        var moved = (Point2f[])points.Clone();
        Cv2.CalcOpticalFlowPyrLK(cv.In(page.Gray), cv.In(warped), points, ref moved, out var status, out _, new Size(11, 11), 1, null, OpticalFlowFlags.UseInitialFlow);
        var source = new List<Point2f>();
        var target = new List<Point2f>();
        for (var i = 0; i < points.Length; i++)
        {
            if (status[i] != 0 && Math.Abs(moved[i].X - points[i].X) < 8 && Math.Abs(moved[i].Y - points[i].Y) < 8)
            {
                source.Add(points[i]);
                target.Add(modelToFrame.Apply(moved[i]));
            }
        }

        if (source.Count < MinMatches * 2)
        {
            return null;
        }

        var (refined, inliers) = RansacHomography.Fit(source.ToArray(), target.ToArray(), 2.5);
        return inliers >= MinMatches * 2 ? refined : null;
    }

    private void Track(Mat previous, Mat current, double time)
    {
        // Kept from frame to frame: tracking runs on every camera picture.
        var owners = m_TrackOwners;
        var modelPoints = m_TrackModelPoints;
        var previousPoints = m_TrackPoints;
        owners.Clear();
        modelPoints.Clear();
        previousPoints.Clear();
        var inFrame = new int[m_Pages.Length];
        for (var i = 0; i < m_Pages.Length; i++)
        {
            if (!m_States[i].Found)
            {
                continue;
            }

            var page = m_Pages[i];
            foreach (var p in page.TrackPointsOnPage)
            {
                var q = m_States[i].ModelToFrame.Apply(p);
                if (q.X >= 4 && q.Y >= 4 && q.X < current.Width - 4 && q.Y < current.Height - 4)
                {
                    owners.Add(i);
                    modelPoints.Add(p);
                    previousPoints.Add(q);
                    inFrame[i]++;
                }
            }
        }

        var from = previousPoints.ToArray();
        var next = (Point2f[])from.Clone();
        byte[] status = [];
        if (next.Length > 0)
        {
            using var cv = new CvArrays();
            Cv2.CalcOpticalFlowPyrLK(cv.In(previous), cv.In(current), from, ref next, out status, out _, new Size(15, 15), 3, new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.03));
        }

        var tracked = Enumerable.Range(0, m_Pages.Length).Where(i => m_States[i].Found).ToArray();
        var results = new Homography?[tracked.Length];
        var stages = new RecognitionStage[tracked.Length];
        m_Pool.Run(tracked.Length, t =>
        {
            var page = tracked[t];
            var source = new List<Point2f>();
            var target = new List<Point2f>();
            for (var k = 0; k < next.Length; k++)
            {
                if (owners[k] == page && status[k] != 0)
                {
                    source.Add(modelPoints[k]);
                    target.Add(next[k]);
                }
            }

            stages[t] = RecognitionStage.TrackInliers;
            if (source.Count < MinInliers)
            {
                return;
            }

            var (h, inliers) = RansacHomography.Fit(source.ToArray(), target.ToArray(), 4.0);
            if (h is not { } homography || inliers < MinInliers || inliers < TrackingInlierShare * inFrame[page])
            {
                return;
            }

            stages[t] = RecognitionStage.TrackOutline;
            if (!PageCheck.IsPlausible(homography.Apply(m_Pages[page].Corners), current.Size()))
            {
                return;
            }

            stages[t] = RecognitionStage.TrackAppearance;
            var (pass, likeness) = PageCheck.Appearance(m_Pages[page], current, homography);
            if (pass >= TrackingAppearance)
            {
                stages[t] = RecognitionStage.Tracked;
                m_States[page].TrackedLook = likeness;
                // Flow from frame to frame wanders by a fraction of a pixel each time; now and then the
                // page is matched against its own picture again, which pulls the outline back.
                var state = m_States[page];
                if (++state.FramesSinceAnchor >= AnchorInterval)
                {
                    state.FramesSinceAnchor = 0;
                    homography = Refine(m_Pages[page], current, homography) ?? homography;
                }

                results[t] = homography;
            }
        });

        for (var t = 0; t < tracked.Length; t++)
        {
            var state = m_States[tracked[t]];
            state.TrackStage = stages[t];
            if (results[t] is { } homography)
            {
                state.ModelToFrame = homography;
            }
            else
            {
                MarkLost(state, time);
            }
        }
    }
}
