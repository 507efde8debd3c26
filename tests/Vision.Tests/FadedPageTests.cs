using Engine.Tracking;
using Engine.Vision.Recognition;
using Engine.Vision.Sources;
using OpenCvSharp;
using Vision.Tests.Support;

namespace Vision.Tests;

/// <summary>
/// Pages printed pale (a washed-out print, light type on white) have little contrast left once the
/// camera's uneven light and noise are on them: their corners are weak, yet they are the page.
/// </summary>
public sealed class FadedPageTests(DatasetFixture fixture) : IClassFixture<DatasetFixture>, IDisposable
{
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "vision-faded-" + Guid.NewGuid().ToString("N"));

    public static TheoryData<double, VirtualView> Cases => new()
    {
        { 0.3, VirtualView.Ahead },
        { 0.3, new VirtualView(30, 0, 0, 1.9f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_page_printed_pale_is_detected_in_a_single_frame(double contrast, VirtualView view)
    {
        var dataset = Faded(contrast);
        using var camera = Frames.Still(view);
        camera.Open(dataset);
        var missed = new List<string>();
        for (var page = 0; page < dataset.Targets.Count; page++)
        {
            using var recognizer = new ImageTargetRecognizer(dataset);
            camera.SelectPage(page);
            var (result, shot) = Frames.Next(camera, recognizer);
            if (!result.Pages.Any(p => p.Name == shot.PageName && p.Status == TrackingStatus.Detected))
            {
                missed.Add(shot.PageName!);
            }

            Assert.All(result.Pages, p => Assert.Equal(shot.PageName, p.Name));
        }

        Assert.True(missed.Count == 0, $"not found at contrast {contrast}: {string.Join(", ", missed)}");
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

    /// <summary>The fixture's pages with their contrast cut to this share around a light grey, as a pale print.</summary>
    private TrackingDataset Faded(double contrast) => PageDataset.Write(m_Folder, fixture.Dataset.Targets.Select(target =>
    {
        using var picture = Cv2.ImDecode(target.Image, ImreadModes.Color);
        var pale = new Mat();
        picture.ConvertTo(pale, MatType.CV_8UC3, contrast, 200 * (1 - contrast));
        return (target.Name, pale, target.Width, target.Height);
    }));
}
