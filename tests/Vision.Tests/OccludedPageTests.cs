using Engine.Tracking;
using Engine.Vision.Recognition;
using Engine.Vision.Sources;
using OpenCvSharp;
using Vision.Tests.Support;

namespace Vision.Tests;

/// <summary>
/// A hand over an edge of the page hides part of it: the rest still matches the page and must carry
/// it, while a page that shares no more than a part with the one in view stays another page.
/// </summary>
public sealed class OccludedPageTests(DatasetFixture fixture) : IClassFixture<DatasetFixture>, IDisposable
{
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "vision-occluded-" + Guid.NewGuid().ToString("N"));

    public static TheoryData<VirtualView> Views => new()
    {
        VirtualView.Ahead,
        new VirtualView(30, 0, 0, 1.9f),
        new VirtualView(0, 30, 10, 2.2f),
    };

    [Theory]
    [InlineData(0.6)]
    [InlineData(0.66)]
    public void A_page_with_a_hand_over_its_edge_is_detected_in_a_single_frame(double handFrom)
    {
        using var camera = Frames.Still(VirtualView.Ahead);
        camera.Open(fixture.Dataset);
        var missed = new List<string>();
        for (var page = 0; page < fixture.Dataset.Targets.Count; page++)
        {
            using var recognizer = new ImageTargetRecognizer(fixture.Dataset);
            camera.SelectPage(page);
            using var frame = new Mat();
            var time = camera.Read(frame);
            var shot = camera.LastShot!;
            Hand.Over(frame, shot.Corners!, handFrom);
            var result = recognizer.Process(frame, time, camera.VerticalFieldOfView);
            if (!result.Pages.Any(p => p.Name == shot.PageName && p.Status == TrackingStatus.Detected))
            {
                missed.Add($"{shot.PageName} ({recognizer.StageOf(page).Detection})");
            }

            Assert.All(result.Pages, p => Assert.Equal(shot.PageName, p.Name));
        }

        Assert.True(missed.Count == 0, $"not found under a hand from {handFrom:P0} of the width: {string.Join(", ", missed)}");
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void A_page_sharing_only_a_quarter_with_the_page_in_view_is_not_reported(VirtualView view)
    {
        // "over-N": page N's top-left quarter printed over the next page. In view of page N, the
        // page over-(N-1) is page N but for a quarter; over-N shares only that quarter with it.
        var count = fixture.Dataset.Targets.Count;
        foreach (var (page, reported) in ReportedInViewOfEachPage(PrintedOver(0.5, 0.5), view))
        {
            Assert.Equal([$"over-{(page + count - 1) % count}"], reported);
        }
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void Of_two_pages_each_sharing_half_with_the_page_in_view_at_most_one_is_reported(VirtualView view)
    {
        // Page N's top half printed over the next page: in view of page N, over-N and over-(N-1) are each half of it, in one spot.
        var count = fixture.Dataset.Targets.Count;
        foreach (var (page, reported) in ReportedInViewOfEachPage(PrintedOver(1, 0.5), view))
        {
            Assert.True(reported.Length <= 1, $"in view of page {page}: {string.Join(", ", reported)}");
            Assert.All(reported, name => Assert.Contains(name, new[] { $"over-{page}", $"over-{(page + count - 1) % count}" }));
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(m_Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>What a fresh recogniser of <paramref name="dataset"/> reports on its first frame of each page of the fixture.</summary>
    private IEnumerable<(int Page, string[] Reported)> ReportedInViewOfEachPage(TrackingDataset dataset, VirtualView view)
    {
        using var camera = Frames.Still(view);
        camera.Open(fixture.Dataset);
        for (var page = 0; page < fixture.Dataset.Targets.Count; page++)
        {
            using var recognizer = new ImageTargetRecognizer(dataset);
            camera.SelectPage(page);
            yield return (page, Frames.Next(camera, recognizer).Result.Pages.Select(p => p.Name).ToArray());
        }
    }

    /// <summary>Each page with the top-left part of the page before it (this share of its width and height) printed over it.</summary>
    private TrackingDataset PrintedOver(double width, double height)
    {
        var pages = fixture.Dataset.Targets;
        return PageDataset.Write(Path.Combine(m_Folder, $"{width}x{height}"), Enumerable.Range(0, pages.Count).Select(a =>
        {
            var under = pages[(a + 1) % pages.Count];
            using var top = Cv2.ImDecode(pages[a].Image, ImreadModes.Color);
            var picture = Cv2.ImDecode(under.Image, ImreadModes.Color);
            var part = new Rect(0, 0, (int)(top.Width * width), (int)(top.Height * height));
            using (var from = top[part])
            using (var to = picture[part])
            {
                from.CopyTo(to);
            }

            return ($"over-{a}", picture, under.Width, under.Height);
        }));
    }
}
