using Engine.Tracking;
using Engine.Vision.Analysis;
using Engine.Vision.Recognition;
using Engine.Vision.Sources;
using Engine.Vision.Synthetic;
using OpenCvSharp;
using Vision.Tests.Support;

namespace Vision.Tests;

public sealed class RecallPredictionTests
{
    private const string Photo = "photo";
    private const string Bare = "bare";
    private const string Twin = "twin";
    private const string TwinCopy = "twin-copy";

    /// <summary>
    /// A photograph-like page, a bare page with one small figure in a corner, and two pages that differ
    /// only by a small patch: pages the recogniser finds always, seldom, and in between.
    /// </summary>
    private static readonly Lazy<PageImage[]> s_Pages = new(() =>
    {
        using var bare = new Mat(850, 600, MatType.CV_8UC3, new Scalar(228, 232, 235));
        using (var figure = SyntheticPage.Draw(31, 120, 170))
        using (var corner = new Mat(bare, new Rect(440, 640, 120, 170)))
        {
            figure.CopyTo(corner);
        }

        using var twin = SyntheticPage.Draw(41);
        using var copy = twin.Clone();
        Cv2.Rectangle(copy, new Rect(470, 760, 90, 50), Scalar.All(30), -1);
        return [new(Photo, SyntheticPage.DrawPng(21)), new(Bare, Png(bare)), new(Twin, Png(twin)), new(TwinCopy, Png(copy))];
    });

    private static readonly Lazy<IReadOnlyList<RecallPrediction>> s_Predicted = new(() => RecallPredictor.Predict(s_Pages.Value));

    [Fact]
    public void the_predicted_near_recall_agrees_with_the_recall_measured_on_virtual_camera_clips()
    {
        var measured = MeasuredNear(s_Pages.Value);

        foreach (var prediction in s_Predicted.Value.Where(p => p.Name is Photo or Twin))
        {
            // Tolerance wider than the rating's target: the clips here are few and the camera a different one.
            Assert.True(Math.Abs(prediction.Near - measured[prediction.Name]) <= 0.25, $"{prediction.Name}: predicted {prediction.Near:0.00}, measured {measured[prediction.Name]:0.00}");
        }

        // The virtual camera has no compression, motion blur or steep tilt, which are what lose a small
        // figure on bare paper; it finds that page always, so it only bounds the prediction from above.
        var bare = s_Predicted.Value.Single(p => p.Name == Bare);
        var photo = s_Predicted.Value.Single(p => p.Name == Photo);
        Assert.True(bare.Near <= measured[Bare] && bare.Near <= photo.Near - 0.15, $"bare: predicted {bare.Near:0.00}, measured {measured[Bare]:0.00}, the photo page {photo.Near:0.00}");
        Assert.True(photo.Near >= 0.9);
        // The copy differs from its twin by one patch that blur and compression wash out: what the
        // prediction must show is that it is taken for its twin, which the mild virtual camera seldom does.
        var copy = s_Predicted.Value.Single(p => p.Name == TwinCopy);
        Assert.True(copy.TakenFor == Twin && copy.TakenForShare >= 0.1, $"{copy.TakenFor} {copy.TakenForShare:0.00}");
    }

    [Fact]
    public void every_page_is_predicted_from_near_small_and_covered_views_and_a_second_run_predicts_the_same()
    {
        var again = RecallPredictor.Predict(s_Pages.Value);

        Assert.True(s_Predicted.Value.SequenceEqual(again), string.Join("\n", s_Predicted.Value.Zip(again).Where(p => p.First != p.Second).Select(p => $"{p.First}\n{p.Second}")));
        Assert.All(again.Where(p => p.Preparation.Usable), p => Assert.True(p.NearFrames > 0 && p.SmallFrames > 0 && p.CoveredFrames > 0, p.Name));
    }

    [Fact]
    public void progress_counts_every_view_once_up_to_the_total()
    {
        var heard = new List<(int Done, int Total)>();

        RecallPredictor.Predict(s_Pages.Value.Take(1).ToArray(), (done, total) => heard.Add((done, total)));

        Assert.Equal(Enumerable.Range(1, heard.Count), heard.Select(h => h.Done));
        Assert.All(heard, h => Assert.Equal(heard.Count, h.Total));
    }

    [Fact]
    public void a_page_the_recogniser_refuses_is_predicted_as_never_found_and_the_others_still_are()
    {
        using var plain = new Mat(850, 600, MatType.CV_8UC3, new Scalar(230, 230, 230));

        var predicted = RecallPredictor.Predict([new("plain", Png(plain)), s_Pages.Value[0]]);

        Assert.Equal(PreparationProblem.TooPlain, predicted[0].Preparation.Problem);
        Assert.Equal(0, predicted[0].Near);
        Assert.True(predicted[1].Near >= 0.9);
    }

    [Fact]
    public void pages_left_unfilmed_come_back_with_nothing_seen_and_stay_what_a_filmed_page_is_taken_for()
    {
        var pages = s_Pages.Value;
        var copy = Array.FindIndex(pages, p => p.Name == TwinCopy);

        var predicted = RecallPredictor.Predict(pages, only: new HashSet<int> { copy });

        Assert.All(predicted.Where((_, i) => i != copy), p => Assert.True(p.NearFrames == 0 && p.SmallFrames == 0 && p.CoveredFrames == 0 && p.Near == 0, p.Name));
        Assert.True(predicted[copy].NearFrames > 0 && predicted[copy].TakenFor == Twin, $"{predicted[copy].NearFrames} {predicted[copy].TakenFor}");
    }

    /// <summary>Per page, the share of frames of four 60-frame virtual-camera clips in which the recogniser, prepared on all pages, finds it.</summary>
    private static Dictionary<string, double> MeasuredNear(PageImage[] pages)
    {
        var dataset = new TrackingDataset("pages", pages.Select(p => new TrackingDatasetTarget(p.Name, p.Name + ".png", 0.21f, 0.2975f, p.Image)).ToArray());
        using var recognizer = new ImageTargetRecognizer(dataset, new RecognizerOptions { Threads = 2 });
        using var camera = new VirtualCamera(new VirtualCameraOptions { RealTime = false, InitialPage = null, DecoyWhenEmpty = false, Seed = 5 });
        camera.Open(dataset);
        using var frame = new Mat();
        var result = new Dictionary<string, double>();
        var time = 0.0;
        for (var page = 0; page < pages.Length; page++)
        {
            int frames = 0, found = 0;
            for (var clip = 0; clip < 4; clip++)
            {
                camera.SelectPage((int?)null);
                camera.Render(VirtualView.Ahead, frame);
                recognizer.Process(frame, time += 2, camera.VerticalFieldOfView);
                camera.SelectPage(page);
                for (var k = 0; k < 60; k++)
                {
                    var shot = camera.Render(VirtualCamera.ViewAt((page * 13.7) + (clip * 31.3) + (k / 30.0)), frame);
                    var inFrame = recognizer.Process(frame, time += 1 / 30.0, camera.VerticalFieldOfView).Pages;
                    if (shot.Corners!.Any(c => c.X < 0 || c.Y < 0 || c.X >= frame.Width || c.Y >= frame.Height))
                    {
                        continue;
                    }

                    frames++;
                    found += inFrame.Any(p => p.Name == pages[page].Name && p.Corners is not null) ? 1 : 0;
                }
            }

            result[pages[page].Name] = found / (double)Math.Max(1, frames);
        }

        return result;
    }

    private static byte[] Png(Mat picture)
    {
        Cv2.ImEncode(".png", picture, out var png);
        return png;
    }
}
