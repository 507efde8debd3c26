using Engine.Tracking;
using Engine.Vision.Recognition;
using OpenCvSharp;

namespace Engine.Vision.Analysis;

/// <summary>
/// Predicts how often the Viewer will find each page of a set in a hand-held clip. Each page is
/// filmed in short bursts of realistic camera views (near, small and partly covered, each after a
/// frame without it) and the Viewer's own recogniser, prepared on the whole set as the Viewer
/// prepares it, reads them frame by frame, tracking as it would: a page counts as found in a frame
/// when it is reported there with corners near its true ones.
/// </summary>
public static class RecallPredictor
{
    // The views are split into this many runs, each read by a recogniser of its own on one thread.
    // A fixed count, not the machine's cores: a recogniser's history (which frames it detects on)
    // depends on the views it was shown before, and the prediction must not depend on the machine.
    private const int Runs = 12;
    private const double Gap = 1.0;
    private const double FrameTime = 1 / 30.0;
    // Found "in place": its corners, on average, within this share of the page's size in the frame.
    private const double InPlace = 0.15;

    // A burst is short and starts from nothing; a clip is found once, at an easier moment, and then
    // followed. A page found in a share p of a burst's frames is found in about 1 - (1 - p)^k of a
    // clip's, k fitted on the real-world bench's tuning set (36 pages filmed near and small): the
    // small views, where finding takes longest, need the steeper curve.
    private const double NearCurve = 1.5;
    private const double SmallCurve = 4;

    /// <summary>
    /// Predicts every page's recall; pages the recogniser refuses come back with their preparation and
    /// nothing found. <paramref name="progress"/> hears (bursts done, bursts in all), from any thread.
    /// With <paramref name="only"/>, only the pages of those indices are filmed (the others stay in the
    /// recogniser's set, what a filmed page may be taken for, and come back with nothing found): to
    /// check the prediction against pages filmed for real without paying for the rest.
    /// </summary>
    public static IReadOnlyList<RecallPrediction> Predict(IReadOnlyList<PageImage> pages, Action<int, int>? progress = null, IReadOnlySet<int>? only = null)
    {
        Cv2.SetNumThreads(1);
        var preparations = new PagePreparation[pages.Count];
        Parallel.For(0, pages.Count, i => preparations[i] = PageAnalyser.Prepare(pages[i]));
        var usable = Enumerable.Range(0, pages.Count).Where(i => preparations[i].Usable).ToArray();
        var pyramids = new PagePyramid?[pages.Count];
        try
        {
            var looks = new (double Paper, double Contrast)[pages.Count];
            Parallel.ForEach(usable, i =>
            {
                using var gray = Cv2.ImDecode(pages[i].Image, ImreadModes.Grayscale);
                pyramids[i] = new PagePyramid(gray);
                looks[i] = PageLook.Of(gray);
            });

            var bursts = usable.Where(i => only is null || only.Contains(i)).SelectMany(i => BurstPlanner.For(i, pyramids[i]!.Aspect)).ToArray();
            var tallies = pages.Select(_ => new Tally(pages.Count)).ToArray();
            if (bursts.Length > 0)
            {
                Read(pages, usable, pyramids!, bursts, tallies, progress);
            }

            return Enumerable.Range(0, pages.Count).Select(i => preparations[i].Usable
                ? tallies[i].Prediction(preparations[i], pages, i, looks[i])
                : new RecallPrediction { Preparation = preparations[i] }).ToArray();
        }
        finally
        {
            foreach (var pyramid in pyramids)
            {
                pyramid?.Dispose();
            }
        }
    }

    private static void Read(IReadOnlyList<PageImage> pages, int[] usable, PagePyramid[] pyramids, ViewBurst[] bursts, Tally[] tallies, Action<int, int>? progress)
    {
        var dataset = new TrackingDataset("rating", usable.Select(i =>
        {
            var p = pyramids[i];
            return new TrackingDatasetTarget(pages[i].Name, pages[i].Name, 0.21f * (float)Math.Min(1, p.Aspect), 0.21f * (float)Math.Min(1, p.Aspect) / (float)p.Aspect, pages[i].Image);
        }).ToArray());
        var gate = new object();
        var done = 0;
        var perRun = new Tally[Runs][];
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount - 1, 1, Runs) };
        Parallel.For(0, Runs, options, run =>
        {
            using var recognizer = new ImageTargetRecognizer(dataset, new RecognizerOptions { Threads = 1 });
            using var camera = new BurstCamera();
            using var frame = new Mat();
            var local = pages.Select(_ => new Tally(pages.Count)).ToArray();
            var time = 0.0;
            for (var b = run; b < bursts.Length; b += Runs)
            {
                var burst = bursts[b];
                var name = pages[burst.Page].Name;
                camera.Blank(burst, frame);
                recognizer.Process(frame, time += Gap, burst.FieldOfView);
                var found = new bool[ViewBurst.Frames];
                for (var k = 0; k < ViewBurst.Frames; k++)
                {
                    var truth = camera.Render(burst, pyramids[burst.Page], k, frame);
                    var result = recognizer.Process(frame, time += FrameTime, burst.FieldOfView);
                    found[k] = k >= ViewBurst.Approach && local[burst.Page].Add(result, name, truth, pages);
                }

                local[burst.Page].Score(burst.Kind, found[ViewBurst.Approach..]);

                lock (gate)
                {
                    progress?.Invoke(++done, bursts.Length);
                }
            }

            perRun[run] = local;
        });

        // In run order: sums of shares taken in the order runs happen to finish differ in the last digit.
        foreach (var local in perRun)
        {
            for (var i = 0; i < tallies.Length; i++)
            {
                tallies[i].Merge(local[i]);
            }
        }
    }

    /// <summary>What one page's frames showed.</summary>
    private sealed class Tally(int pages)
    {
        private readonly int[] m_Bursts = new int[3];
        private readonly int[] m_Frames = new int[3];
        private readonly double[] m_Score = new double[3];
        private readonly int[] m_Others = new int[pages];
        private int m_Misplaced;
        private int m_Seen;

        /// <summary>Counts what the recogniser reported on one frame; true when it found the page in place.</summary>
        public bool Add(RecognitionResult result, string name, Point2f[] truth, IReadOnlyList<PageImage> all)
        {
            m_Seen++;
            var found = false;
            foreach (var page in result.Pages)
            {
                if (page.Corners is not { } corners)
                {
                    continue;
                }

                if (page.Name != name)
                {
                    var other = IndexOf(all, page.Name);
                    if (other >= 0)
                    {
                        m_Others[other]++;
                    }
                }
                else if (Error(corners, truth) <= InPlace * Math.Sqrt(Math.Abs(Cv2.ContourArea(truth))))
                {
                    found = true;
                }
                else
                {
                    m_Misplaced++;
                }
            }

            return found;
        }

        /// <summary>The counted frames of one burst: the share with the page found is the burst's score.</summary>
        public void Score(ViewKind kind, bool[] found)
        {
            m_Bursts[(int)kind]++;
            m_Frames[(int)kind] += found.Length;
            m_Score[(int)kind] += found.Count(f => f) / (double)found.Length;
        }

        public void Merge(Tally other)
        {
            for (var k = 0; k < 3; k++)
            {
                m_Bursts[k] += other.m_Bursts[k];
                m_Frames[k] += other.m_Frames[k];
                m_Score[k] += other.m_Score[k];
            }

            for (var p = 0; p < m_Others.Length; p++)
            {
                m_Others[p] += other.m_Others[p];
            }

            m_Misplaced += other.m_Misplaced;
            m_Seen += other.m_Seen;
        }

        public RecallPrediction Prediction(PagePreparation preparation, IReadOnlyList<PageImage> all, int self, (double Paper, double Contrast) look)
        {
            double Share(ViewKind kind) => m_Bursts[(int)kind] == 0 ? 0 : m_Score[(int)kind] / m_Bursts[(int)kind];
            var frames = m_Seen;
            var most = Enumerable.Range(0, m_Others.Length).Where(p => p != self && m_Others[p] > 0).OrderByDescending(p => m_Others[p]).ThenBy(p => p).FirstOrDefault(-1);
            return new RecallPrediction
            {
                Preparation = preparation,
                Near = InClip(Share(ViewKind.Near), NearCurve),
                Small = InClip(Share(ViewKind.Small), SmallCurve),
                Covered = InClip(Share(ViewKind.Covered), NearCurve),
                TakenFor = most < 0 ? null : all[most].Name,
                TakenForShare = most < 0 || frames == 0 ? 0 : m_Others[most] / (double)frames,
                Misplaced = m_Misplaced,
                NearFrames = m_Frames[(int)ViewKind.Near],
                SmallFrames = m_Frames[(int)ViewKind.Small],
                CoveredFrames = m_Frames[(int)ViewKind.Covered],
                PaperShare = look.Paper,
                Contrast = look.Contrast,
            };
        }

        private static double InClip(double inBursts, double curve) => 1 - Math.Pow(1 - inBursts, curve);

        private static int IndexOf(IReadOnlyList<PageImage> all, string name)
        {
            for (var i = 0; i < all.Count; i++)
            {
                if (all[i].Name == name)
                {
                    return i;
                }
            }

            return -1;
        }

        private static double Error(System.Numerics.Vector2[] found, Point2f[] truth) =>
            found.Zip(truth).Average(c => Math.Sqrt(((c.First.X - c.Second.X) * (c.First.X - c.Second.X)) + ((c.First.Y - c.Second.Y) * (c.First.Y - c.Second.Y))));
    }
}
