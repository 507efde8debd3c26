using Engine.Tracking;
using Engine.Vision.Recognition;
using Engine.Vision.Sources;
using OpenCvSharp;
using Vision.Tests.Support;

namespace Vision.Tests;

/// <summary>
/// A brochure's pages often share one design. A page turned to the next one in its place keeps most
/// of what the flow follows and passes tracking's looser look; the recogniser must still see the change.
/// </summary>
public sealed class TurnedPageTests(DatasetFixture fixture) : IClassFixture<DatasetFixture>, IDisposable
{
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "vision-turned-" + Guid.NewGuid().ToString("N"));

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    public void A_page_turned_in_its_place_to_one_of_the_same_design_is_seen_within_a_second(int from, int to)
    {
        var dataset = SameDesign(shared: 0.8);
        var names = dataset.Targets.Select(t => t.Name).ToArray();
        using var camera = Frames.Still(VirtualView.Ahead, from);
        camera.Open(dataset);
        using var recognizer = new ImageTargetRecognizer(dataset);
        string[] reported = [];
        for (var frame = 0; frame < 10; frame++)
        {
            reported = Names(Frames.Next(camera, recognizer).Result);
        }

        Assert.Equal([names[from]], reported);

        camera.SelectPage(to);
        for (var frame = 0; frame < 30 && reported.SequenceEqual([names[to]]) is false; frame++)
        {
            reported = Names(Frames.Next(camera, recognizer).Result);
        }

        Assert.Equal([names[to]], reported);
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

    private static string[] Names(RecognitionResult result) =>
        result.Pages.Where(p => p.Status != TrackingStatus.ExtendedTracked).Select(p => p.Name).ToArray();

    /// <summary>The fixture's first page and a page that shares its top (this share of its height) and has the second page's below.</summary>
    private TrackingDataset SameDesign(double shared)
    {
        var first = fixture.Dataset.Targets[0];
        var design = Cv2.ImDecode(first.Image, ImreadModes.Color);
        var turned = Cv2.ImDecode(fixture.Dataset.Targets[1].Image, ImreadModes.Color);
        Cv2.Resize(turned, turned, design.Size());
        var top = new Rect(0, 0, design.Width, (int)(design.Height * shared));
        using (var from = design[top])
        using (var into = turned[top])
        {
            from.CopyTo(into);
        }

        return PageDataset.Write(m_Folder, [("page", design, first.Width, first.Height), ("turned", turned, first.Width, first.Height)]);
    }
}
