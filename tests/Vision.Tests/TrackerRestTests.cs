using Engine.Tracking;
using Engine.Vision;
using Engine.Vision.Sources;
using Vision.Tests.Support;

namespace Vision.Tests;

/// <summary>
/// With no page in view the tracker rests: it still delivers every camera picture, but the recogniser
/// reads only some, and a page laid down is found within the rest's interval on the camera's clock
/// (30 pictures a second), at once when the picture changed a lot.
/// </summary>
public sealed class TrackerRestTests(DatasetFixture fixture) : IClassFixture<DatasetFixture>
{
    private const int PicturesPerSecond = 30;

    private static readonly TrackerRestOptions s_IntervalOnly = new() { IntervalSeconds = 0.5, WakeDifference = 0 };

    public static TheoryData<string, int, int> RestingSearches => new()
    {
        // 150 pictures: 5 s of the camera's clock. Half-second rests: one search in 15 pictures.
        { "interval only", 9, 11 },

        // Rests of 0.4 s; the camera turns all the time, and its slow motion must not wake the search.
        { "live", 12, 15 },
        { "off", 150, 150 },
    };

    [Theory]
    [MemberData(nameof(RestingSearches))]
    public void With_no_page_in_view_every_picture_is_delivered_and_few_are_searched(string rest, int fewestSearched, int mostSearched)
    {
        using var rig = new SteppedTracker(fixture.Dataset, new VirtualCameraOptions { InitialPage = null }, Rest(rest));
        var searched = 0L;
        for (var i = 0; i < 150; i++)
        {
            var before = rig.Tracker.PicturesSearched;
            var frame = rig.Step();
            searched += rig.Tracker.PicturesSearched - before;
            Assert.Equal(640 * 480 * 4, frame.Rgba!.Length);
            Assert.Empty(frame.Targets);
        }

        Assert.Equal(150, rig.Tracker.FramesProcessed);
        Assert.InRange(searched, fewestSearched, mostSearched);
    }

    public static TheoryData<string, bool, int> Entries => new()
    {
        // The worst moment to come: the picture after a search. The next search is 15 pictures on, and
        // its detection may need a few more pictures of the page.
        { "interval only", true, 15 + 3 },

        // A page laid on the empty desk changes the picture at once.
        { "live", false, 3 },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void A_page_laid_down_at_rest_is_found_within_the_rest_and_then_searched_in_every_picture(string rest, bool decoy, int mostPictures)
    {
        using var rig = new SteppedTracker(fixture.Dataset, new VirtualCameraOptions { InitialPage = null, DecoyWhenEmpty = decoy }, Rest(rest));
        for (var entry = 0; entry < 3; entry++)
        {
            // Rest, then wait for a search: the page comes in the picture after it.
            rig.Camera.SelectPage((int?)null);
            rig.StepSearched(2 * PicturesPerSecond);
            while (rig.StepSearched(1) == 0)
            {
            }

            rig.Camera.SelectPage(entry + 1);
            var pictures = 0;
            TrackerFrame frame;
            do
            {
                frame = rig.Step();
                pictures++;
            }
            while (frame.Targets.Count == 0 && pictures <= 2 * PicturesPerSecond);

            var shown = rig.Camera.LastChange!;
            Assert.Equal(entry + 1, shown.PageIndex);
            var target = Assert.Single(frame.Targets);
            Assert.Equal($"page-0{entry + 2}", target.Name);
            Assert.NotNull(target.Pose);
            Assert.True(pictures <= mostPictures, $"entry {entry}: found after {pictures} pictures ({pictures * 1000 / PicturesPerSecond} ms of the camera's clock), more than {mostPictures}");

            // Once a page is in view, the recogniser follows it in every picture.
            Assert.Equal(10, rig.StepSearched(10));
        }
    }

    [Fact]
    public void A_page_that_leaves_is_searched_for_a_moment_and_then_the_tracker_rests_again()
    {
        using var rig = new SteppedTracker(fixture.Dataset, new VirtualCameraOptions { InitialPage = 0, FixedView = VirtualView.Ahead }, s_IntervalOnly);
        Assert.Equal(5, rig.StepSearched(5));
        Assert.Contains(rig.Step().Targets, t => t.Name == "page-01");

        rig.Camera.SelectPage((int?)null);

        // Reported a quarter of a second after it went, then searched for half a second more.
        Assert.Equal(20, rig.StepSearched(20));
        rig.StepSearched(40);
        Assert.InRange(rig.StepSearched(3 * PicturesPerSecond), 5, 7);
    }

    private static TrackerRestOptions Rest(string name) => name switch
    {
        "interval only" => s_IntervalOnly,
        "live" => new TrackerRestOptions(),
        _ => TrackerRestOptions.Off,
    };
}
