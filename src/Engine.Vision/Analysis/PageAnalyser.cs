using System.Numerics;
using Engine.Tracking;
using Engine.Vision.Recognition;
using OpenCvSharp;

namespace Engine.Vision.Analysis;

/// <summary>
/// Tells before a page is printed how the recogniser will take it. Pages are prepared exactly as the
/// recogniser prepares a dataset, then shown to it in simulated camera views and matched with its own
/// matcher against the whole set, so what is measured is what the Viewer will do.
/// </summary>
public static class PageAnalyser
{
    // Its simulated views are read with the recogniser's default feature count over the six levels
    // its frames had before small pictures were enlarged; these figures only explain a rating now.
    private const int FrameLevels = 6;
    private const float Ratio = 0.8f;
    private const int MaxDistance = 80;

    // In model pixels (the page at about 270 px): a match lands on its spot, or clearly somewhere else.
    private const double OnSpot = 5;
    private const double Elsewhere = 12;

    /// <summary>Prepares one page as the recogniser would and says whether it takes it.</summary>
    public static PagePreparation Prepare(PageImage page)
    {
        Cv2.SetNumThreads(1);
        using var pool = new WorkerPool(0);
        using var loaded = Load(page, new FeatureExtractor(pool));
        return loaded.Preparation;
    }

    /// <summary>Analyses a set of pages; pages the recogniser refuses come back with only their preparation.</summary>
    public static IReadOnlyList<PageAnalysis> Analyse(IReadOnlyList<PageImage> pages)
    {
        Cv2.SetNumThreads(1);
        var loaded = new LoadedPage[pages.Count];
        try
        {
            Parallel.For(0, pages.Count, i =>
            {
                using var pool = new WorkerPool(0);
                loaded[i] = Load(pages[i], new FeatureExtractor(pool));
            });

            var usable = loaded.Where(l => l.Model is not null).ToArray();
            var matcher = new HammingMatcher(usable.Select(l => l.Model!.Features.Descriptors).ToArray());
            var results = new PageAnalysis[pages.Count];
            Parallel.For(0, pages.Count, i =>
            {
                var index = Array.IndexOf(usable, loaded[i]);
                results[i] = index < 0 ? new PageAnalysis { Preparation = loaded[i].Preparation } : Measure(usable, index, matcher);
            });

            return results;
        }
        finally
        {
            foreach (var page in loaded)
            {
                page?.Dispose();
            }
        }
    }

    private static PageAnalysis Measure(LoadedPage[] pages, int index, HammingMatcher matcher)
    {
        var page = pages[index];
        var model = page.Model!;
        using var pool = new WorkerPool(0);
        var extractor = new FeatureExtractor(pool);
        var wanted = Enumerable.Repeat(true, pages.Length).ToArray();
        var good = new List<Vector2>();
        var goodPerView = new List<int>();
        var shared = new int[pages.Length];
        var takenFor = new int[pages.Length];
        int repeatable = 0, repeated = 0, matchedAlone = 0;
        var toModelX = model.Size.Width / (double)page.Picture!.Width;
        var toModelY = model.Size.Height / (double)page.Picture.Height;
        var own = model.Features;

        foreach (var view in SimulatedView.Standard)
        {
            var (frame, pictureToFrame) = view.Render(page.Picture);
            using (frame)
            using (pictureToFrame)
            using (var frameToPicture = pictureToFrame.Inv().ToMat())
            {
                var features = extractor.Extract(frame, new RecognizerOptions().FrameFeatures, FrameLevels, null, d => matcher.Nearest(d, wanted), FeatureExtractor.FrameCornerContrast);
                if (features.Count == 0)
                {
                    goodPerView.Add(0);
                    continue;
                }

                var truth = Cv2.PerspectiveTransform(features.Points, frameToPicture)
                    .Select(p => new Point2f((float)(p.X * toModelX), (float)(p.Y * toModelY))).ToArray();
                var byPage = matcher.ByPage(features.Matches!);
                var goodHere = 0;
                for (var p = 0; p < pages.Length; p++)
                {
                    foreach (var (query, train) in byPage[p])
                    {
                        if (p != index)
                        {
                            takenFor[p]++;
                        }
                        else if (Distance(own.Points[train], truth[query]) <= OnSpot)
                        {
                            goodHere++;
                            good.Add(new Vector2(truth[query].X / model.Size.Width, truth[query].Y / model.Size.Height));
                        }
                    }
                }

                goodPerView.Add(goodHere);
                for (var q = 0; q < features.Count; q++)
                {
                    var spot = OwnDistances(own, features.Descriptors, q, truth[q]);
                    if (spot.Counterpart > MaxDistance)
                    {
                        continue;
                    }

                    // The ratio test drops a match whose runner-up is nearly as close: the same pattern elsewhere on the page,
                    repeatable++;
                    if (spot.Counterpart >= Ratio * spot.Elsewhere)
                    {
                        repeated++;
                    }

                    if (!spot.MatchesAlone)
                    {
                        continue;
                    }

                    // or, for a match the page would make on its own, a feature of another page of the set.
                    matchedAlone++;
                    for (var p = 0; p < pages.Length; p++)
                    {
                        if (p != index && spot.Nearest >= Ratio * DescriptorDistance.Nearest(features.Descriptors, q, pages[p].Model!.Features.Descriptors))
                        {
                            shared[p]++;
                        }
                    }
                }
            }
        }

        return new PageAnalysis
        {
            Preparation = page.Preparation,
            Features = own.Points.Select(p => new Vector2(p.X / model.Size.Width, p.Y / model.Size.Height)).ToArray(),
            Views = SimulatedView.Standard.Length,
            GoodMatchesPerView = goodPerView,
            GoodMatches = good,
            Repeatable = repeatable,
            Repeated = repeated,
            MatchedAlone = matchedAlone,
            SharedWith = Others(pages, index, shared),
            TakenFor = Others(pages, index, takenFor),
        };
    }

    /// <summary>
    /// The nearest descriptor of the page on the feature's spot, the nearest clearly away from it, and
    /// whether the matcher would take the feature for its spot if the page were the only one.
    /// </summary>
    private static SpotDistances OwnDistances(FrameFeatures own, ulong[] query, int q, Point2f truth)
    {
        int counterpart = 257, elsewhere = 257, first = 257, second = 257;
        var firstOnSpot = false;
        for (var t = 0; t < own.Count; t++)
        {
            var d = DescriptorDistance.Between(query, q, own.Descriptors, t);
            var distance = Distance(own.Points[t], truth);
            if (distance <= OnSpot)
            {
                counterpart = Math.Min(counterpart, d);
            }
            else if (distance > Elsewhere)
            {
                elsewhere = Math.Min(elsewhere, d);
            }

            if (d < first)
            {
                second = first;
                first = d;
                firstOnSpot = distance <= OnSpot;
            }
            else if (d < second)
            {
                second = d;
            }
        }

        return new SpotDistances(counterpart, elsewhere, first, firstOnSpot && first <= MaxDistance && first < Ratio * second);
    }

    private readonly record struct SpotDistances(int Counterpart, int Elsewhere, int Nearest, bool MatchesAlone);

    private static Dictionary<string, int> Others(LoadedPage[] pages, int index, int[] counts)
    {
        var result = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var p = 0; p < pages.Length; p++)
        {
            if (p != index)
            {
                result[pages[p].Preparation.Name] = counts[p];
            }
        }

        return result;
    }

    private static double Distance(Point2f a, Point2f b) => Math.Sqrt(((a.X - b.X) * (a.X - b.X)) + ((a.Y - b.Y) * (a.Y - b.Y)));

    private static LoadedPage Load(PageImage page, FeatureExtractor extractor)
    {
        Mat picture;
        try
        {
            picture = Cv2.ImDecode(page.Image, ImreadModes.Grayscale);
        }
        catch (OpenCVException)
        {
            picture = new Mat();
        }

        if (picture.Empty() || picture.Width < 32 || picture.Height < 32)
        {
            picture.Dispose();
            return new LoadedPage(new PagePreparation(page.Name, 0, 0, 0, PreparationProblem.Unreadable), null, null);
        }

        try
        {
            // The printed size only shapes the pose; the page's proportions are all the preparation needs.
            var target = new TrackingDatasetTarget(page.Name, page.Name, 1f, picture.Height / (float)picture.Width, page.Image);
            // The front view's features alone: the marks were set on them, and the tilted views only add to what they find.
            var model = PageModel.Build(target, extractor, tiltedViews: false);
            return new LoadedPage(new PagePreparation(page.Name, picture.Width, picture.Height, model.Features.Count, PreparationProblem.None), picture, model);
        }
        catch (InvalidDataException)
        {
            var size = picture.Size();
            picture.Dispose();
            return new LoadedPage(new PagePreparation(page.Name, size.Width, size.Height, 0, PreparationProblem.TooPlain), null, null);
        }
    }

    private sealed class LoadedPage(PagePreparation preparation, Mat? picture, PageModel? model) : IDisposable
    {
        public PagePreparation Preparation { get; } = preparation;

        public Mat? Picture { get; } = picture;

        public PageModel? Model { get; } = model;

        public void Dispose()
        {
            Picture?.Dispose();
            Model?.Dispose();
        }
    }
}
