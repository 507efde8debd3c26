using Engine.Tracking;
using Engine.Vision.Recognition;
using Engine.Vision.Sources;
using Engine.Vision.Synthetic;
using OpenCvSharp;
using Vision.Tests.Support;

namespace Vision.Tests;

/// <summary>
/// A manual's title page (its logo, a title and a footer on blank paper) and another page of it that
/// carries the same logo turned in a corner beside a few lines of text. Filmed small, the inner page
/// gives the title page a homography through the logo alone, and the title page's blank paper says
/// nothing against it: the look must count what the frame shows where that page is blank.
/// </summary>
public sealed class SharedLogoTests : IDisposable
{
    private const string Title = "title";
    private const string Inner = "inner";
    private const int LogoSide = 300;

    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "vision-logo-" + Guid.NewGuid().ToString("N"));

    // Without the inner page in the set nothing may be reported; with it, it must be found and the title page not.
    [Theory]
    [InlineData(640, 480, 3.6f, 0f, false)]
    [InlineData(640, 480, 4.4f, 20f, true)]
    [InlineData(640, 480, 4.4f, 20f, false)]
    [InlineData(1280, 720, 4.4f, -15f, true)]
    [InlineData(1280, 720, 5.4f, 8f, false)]
    public void the_title_page_is_never_reported_while_a_page_sharing_its_logo_is_filmed_small(int width, int height, float distance, float roll, bool innerKnown)
    {
        var dataset = Manual();
        using var camera = new VirtualCamera(new VirtualCameraOptions { RealTime = false, Width = width, Height = height, InitialPage = 1, DecoyWhenEmpty = false, Seed = 3 });
        camera.Open(dataset);
        using var recognizer = new ImageTargetRecognizer(innerKnown ? dataset : new TrackingDataset(dataset.Location, [dataset.Targets[0]]), new RecognizerOptions { Threads = 2 });
        using var frame = new Mat();
        var reported = new List<string>();
        var time = 0.0;
        for (var k = 0; k < 45; k++)
        {
            // A slow hand-held sway, so detection sees more than one picture of the page.
            var view = new VirtualView(8 * MathF.Sin(k / 7f), 6 * MathF.Cos(k / 9f), roll + (3 * MathF.Sin(k / 11f)), distance, 0.1f * MathF.Sin(k / 13f), 0);
            camera.Render(view, frame);
            reported.AddRange(recognizer.Process(frame, time += 1 / 30.0, camera.VerticalFieldOfView).Pages.Where(p => p.Corners is not null).Select(p => p.Name));
        }

        Assert.DoesNotContain(Title, reported);
        // The stricter look must not cost the page that is there: the virtual camera's mild views find it.
        Assert.True(!innerKnown || reported.Count(n => n == Inner) >= 30, $"the inner page found in {reported.Count(n => n == Inner)} of 45 frames");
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

    /// <summary>The title page (logo in the middle of the top half) and an inner page with the logo turned a quarter in its top right corner.</summary>
    private TrackingDataset Manual()
    {
        using var logo = SyntheticPage.Draw(57, LogoSide, LogoSide);
        var title = Paper();
        using (var at = new Mat(title, new Rect((600 - LogoSide) / 2, 150, LogoSide, LogoSide)))
        {
            logo.CopyTo(at);
        }

        Cv2.PutText(title, "Reference Manual", new Point(95, 560), HersheyFonts.HersheyDuplex, 1.5, Scalar.All(30), 3, LineTypes.AntiAlias);
        Cv2.PutText(title, "12 Harbour Street, Newtown", new Point(170, 800), HersheyFonts.HersheySimplex, 0.6, Scalar.All(70), 1, LineTypes.AntiAlias);

        var inner = Paper();
        using (var turned = new Mat())
        {
            Cv2.Rotate(logo, turned, RotateFlags.Rotate90Clockwise);
            using var at = new Mat(inner, new Rect(600 - LogoSide - 20, 20, LogoSide, LogoSide));
            turned.CopyTo(at);
        }

        Cv2.PutText(inner, "Reference Manual", new Point(30, 40), HersheyFonts.HersheySimplex, 0.55, Scalar.All(60), 1, LineTypes.AntiAlias);
        string[] code = ["int main(void)", "{", "    size_t n = read_all(in, buf);", "    if (n == 0)", "        return fail(\"empty\");", "    return write_all(out, buf, n);", "}"];
        for (var i = 0; i < code.Length; i++)
        {
            Cv2.PutText(inner, code[i], new Point(50, 420 + (i * 30)), HersheyFonts.HersheyPlain, 1.4, Scalar.All(25), 2, LineTypes.AntiAlias);
        }

        Cv2.PutText(inner, "Chapter 4: Streams          17", new Point(150, 820), HersheyFonts.HersheySimplex, 0.55, Scalar.All(60), 1, LineTypes.AntiAlias);
        return PageDataset.Write(m_Folder, [(Title, title, 0.21f, 0.2975f), (Inner, inner, 0.21f, 0.2975f)]);
    }

    private static Mat Paper() => new(850, 600, MatType.CV_8UC3, new Scalar(238, 240, 242));
}
