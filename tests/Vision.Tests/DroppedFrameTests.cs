using Engine.Tracking;
using Engine.Vision.Recognition;
using OpenCvSharp;
using Vision.Tests.Support;

namespace Vision.Tests;

/// <summary>
/// One bad frame (a dropout, a flash) breaks tracking; the page is still where it was and must be
/// taken up again even where detection could not find it from scratch, as on a page in dim light.
/// </summary>
public sealed class DroppedFrameTests(DatasetFixture fixture) : IClassFixture<DatasetFixture>
{
    [Theory]
    [InlineData(5)]
    [InlineData(9)]
    public void A_dim_page_followed_before_a_dropped_frame_is_found_again_in_the_next(int seed)
    {
        const int Dropped = 10;
        using var camera = Frames.Moving(0, seed);
        camera.Open(fixture.Dataset);
        for (var page = 0; page < fixture.Dataset.Targets.Count; page++)
        {
            using var recognizer = new ImageTargetRecognizer(fixture.Dataset);
            camera.SelectPage(page);
            var without = new List<int>();
            for (var i = 0; i < Dropped + 20; i++)
            {
                using var frame = new Mat();
                var time = camera.Read(frame);
                var shot = camera.LastShot!;
                if (i >= 5)
                {
                    // The lamp goes off: a twentieth of the contrast is left, too little for corners, enough to follow.
                    frame.ConvertTo(frame, MatType.CV_8UC3, 0.05, 128 * 0.95);
                }

                if (i == Dropped)
                {
                    frame.SetTo(Scalar.All(0));
                }

                var result = recognizer.Process(frame, time, camera.VerticalFieldOfView);
                Assert.All(result.Pages, p => Assert.Equal(shot.PageName, p.Name));
                if (i > Dropped && !result.Pages.Any(p => p.Status is TrackingStatus.Detected or TrackingStatus.Tracked))
                {
                    without.Add(i);
                }
            }

            Assert.True(without.Count == 0, $"{fixture.Dataset.Targets[page].Name} had no pose after the dropped frame in frames {string.Join(", ", without)}");
        }
    }
}
