/*
 * Shows the recogniser pages at steep slants and requires it to find them from one picture alone.
 * Each view runs as its own test: a still camera goes through the dataset's pages, a recogniser
 * gets one frame of each, and the corners it reports are held against those that come with the
 * shot. Pages not found are gathered and fail the test together at the end, while a wrong name or
 * misplaced corner fails it at once.
 */
using Engine.Tracking;
using Engine.Vision.Recognition;
using Engine.Vision.Sources;
using Vision.Tests.Support;

namespace Vision.Tests;

/// <summary>A page held at a slant, as it lies on a desk in front of someone: squeezed along the way it is tilted.</summary>
public sealed class TiltedPageTests(DatasetFixture fixture) : IClassFixture<DatasetFixture>
{
    public static TheoryData<VirtualView> Views => new()
    {
        new VirtualView(50, 0, 0, 1.9f),
        new VirtualView(0, -50, 0, 1.9f),
        new VirtualView(35, 35, 10, 2.0f),
        new VirtualView(-38, 32, -15, 2.2f),
        new VirtualView(0, 55, 20, 1.8f),
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void A_page_tilted_steeply_is_detected_in_a_single_frame_with_its_corners_in_place(VirtualView view)
    {
        using var camera = Frames.Still(view);
        camera.Open(fixture.Dataset);
        var missed = new List<string>();
        for (var page = 0; page < fixture.Dataset.Targets.Count; page++)
        {
            // A new recogniser for each page means nothing kept from an earlier frame can help.
            using var recognizer = new ImageTargetRecognizer(fixture.Dataset);
            camera.SelectPage(page);
            var (result, shot) = Frames.Next(camera, recognizer);
            Assert.All(result.Pages, p => Assert.Equal(shot.PageName, p.Name));
            // SingleOrDefault throws if two pages are reported as detected, so a double find fails
            // too.
            if (result.Pages.SingleOrDefault(p => p.Status == TrackingStatus.Detected) is { } found)
            {
                Assert.True(Frames.WorstCornerError(found.Corners!, shot.Corners!) < 4f, $"{found.Name}: corners off by {Frames.WorstCornerError(found.Corners!, shot.Corners!):F2} px");
            }
            else
            {
                missed.Add(shot.PageName!);
            }
        }

        Assert.True(missed.Count == 0, $"not found: {string.Join(", ", missed)}");
    }
}
