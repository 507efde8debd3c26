/*
 * Checks the recogniser on a set of sixteen synthetic pages. xUnit builds a new instance for each
 * test, so the constructor writes the dataset into a fresh folder and Dispose deletes it
 * afterwards. One test puts the same views through a recogniser with the index and one without,
 * holding both to the same name and corner bounds. The other shows only pages that are not in the
 * set and expects silence.
 */
using Engine.Tracking;
using Engine.Vision.Recognition;
using Engine.Vision.Synthetic;
using Vision.Tests.Support;

namespace Vision.Tests;

/// <summary>Enough pages that frame features are looked up in the index rather than compared with every page's.</summary>
public sealed class IndexedMatchingTests : IDisposable
{
    private const int Pages = 16;
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "vision-indexed-" + Guid.NewGuid().ToString("N"));
    private readonly TrackingDataset m_Dataset;

    public IndexedMatchingTests() => m_Dataset = SyntheticDataset.Write(m_Folder, Pages, seed: 31);

    [Fact]
    public void every_page_of_a_large_set_is_found_from_nothing_with_the_index_as_without_it()
    {
        using var indexed = new ImageTargetRecognizer(m_Dataset);
        using var searched = new ImageTargetRecognizer(m_Dataset, new RecognizerOptions { IndexedMatching = false });
        using var camera = Frames.Still(new(15, -10, 5, 2.0f));
        camera.Open(m_Dataset);
        using var black = new OpenCvSharp.Mat(480, 640, OpenCvSharp.MatType.CV_8UC3, OpenCvSharp.Scalar.All(0));
        foreach (var recognizer in new[] { indexed, searched })
        {
            // The page number also serves as the black frame's time, while the real shot's time
            // comes from the camera.
            for (var page = 0; page < Pages; page++)
            {
                // A black frame first: nothing is followed, so the page must be found among all of them.
                recognizer.Process(black, page, 50f);
                camera.SelectPage(page);
                var (result, shot) = Frames.Next(camera, recognizer);
                // Only Detected pages are counted: the page before may still be reported as
                // ExtendedTracked and must not fail the test.
                var found = Assert.Single(result.Pages, p => p.Status == TrackingStatus.Detected);
                Assert.Equal(shot.PageName, found.Name);
                Assert.True(Frames.WorstCornerError(found.Corners!, shot.Corners!) < 3f, $"{found.Name}: corners off by {Frames.WorstCornerError(found.Corners!, shot.Corners!):F2} px");
            }
        }
    }

    [Fact]
    public void pages_outside_a_large_set_are_not_taken_for_one_of_it()
    {
        using var recognizer = new ImageTargetRecognizer(m_Dataset);
        using var camera = Frames.Moving(page: null, seed: 4);
        camera.Open(m_Dataset);
        for (var i = 0; i < 150; i++)
        {
            var (result, _) = Frames.Next(camera, recognizer);
            Assert.True(result.Pages.Count == 0, $"frame {i} reported {string.Join(", ", result.Pages.Select(p => p.Name))}");
        }
    }

    public void Dispose()
    {
        // A folder that is missing or still in use raises an IOException, which must not turn a
        // passed test into a failed one.
        try
        {
            Directory.Delete(m_Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
