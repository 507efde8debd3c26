using System.Globalization;
using System.Text.Json;
using Engine.Platform;
using Engine.Tracking;
using OpenCvSharp;

namespace VisionBench;

/// <summary>
/// Brochure pages laid out from pictures nobody on the team made: photographs and wallpapers of Debian
/// packages (mate-backgrounds, ukui-wallpapers) and pages of Debian manuals (PDF, rendered with
/// pdftoppm). Every page has the same layout, as a season brochure has: a headline of large type,
/// a photograph, two columns of text and a lot of white. The tuning set and the held-out set share
/// no picture and no manual.
/// </summary>
internal sealed class BrochureSet : IDisposable
{
    public const int PageWidth = 1240;
    public const int PageHeight = 1754;

    private static readonly string[] s_TuningPhotos =
    [
        "/usr/share/backgrounds/mate/nature/Aqua.jpg", "/usr/share/backgrounds/mate/nature/Blinds.jpg",
        "/usr/share/backgrounds/mate/nature/Dune.jpg", "/usr/share/backgrounds/mate/nature/FreshFlower.jpg",
        "/usr/share/backgrounds/mate/nature/Garden.jpg", "/usr/share/backgrounds/mate/nature/GreenMeadow.jpg",
        "/usr/share/backgrounds/calla.png", "/usr/share/backgrounds/city.png", "/usr/share/backgrounds/goldfish.png",
        "/usr/share/backgrounds/string.jpg",
    ];

    private static readonly string[] s_HeldOutPhotos =
    [
        "/usr/share/backgrounds/mate/nature/LadyBird.jpg", "/usr/share/backgrounds/mate/nature/RainDrops.jpg",
        "/usr/share/backgrounds/mate/nature/Storm.jpg", "/usr/share/backgrounds/mate/nature/TwoWings.jpg",
        "/usr/share/backgrounds/mate/nature/Wood.jpg", "/usr/share/backgrounds/mate/nature/YellowFlower.jpg",
        "/usr/share/backgrounds/mate/abstract/Elephants_5640x3172.jpg", "/usr/share/backgrounds/rhythm.jpg",
        "/usr/share/backgrounds/the-mouse.jpg", "/usr/share/backgrounds/firstgeneration.jpg",
    ];

    private const string TuningManual = "/usr/share/doc/libtasn1-doc/libtasn1.pdf";
    // The package ships one PDF manual; it is looked up rather than named.
    private static readonly string HeldOutManual =
        (Directory.Exists("/usr/share/doc/shared-mime-info") ? Directory.GetFiles("/usr/share/doc/shared-mime-info", "*.pdf").Order(StringComparer.Ordinal).FirstOrDefault() : null)
        ?? "/usr/share/doc/shared-mime-info/(the package's PDF manual)";

    /// <summary>Desks the pages lie on, from neither set.</summary>
    public static readonly string[] Desks =
    [
        "/usr/share/backgrounds/2004default.jpg", "/usr/share/backgrounds/desert.png", "/usr/share/backgrounds/fluent-color.png",
        "/usr/share/backgrounds/rollpaper.png", "/usr/share/backgrounds/focal-ubuntukylin.png",
    ];

    private BrochureSet(string name, List<Mat> pages)
    {
        Name = name;
        Pages = pages;
    }

    public string Name { get; }

    /// <summary>The page pictures, BGR, <see cref="PageWidth"/> × <see cref="PageHeight"/>.</summary>
    public List<Mat> Pages { get; }

    public void Dispose() => Pages.ForEach(p => p.Dispose());

    public static IEnumerable<string> MissingFiles() =>
        s_TuningPhotos.Concat(s_HeldOutPhotos).Concat(Desks).Append(TuningManual).Append(HeldOutManual).Where(f => !File.Exists(f));

    /// <summary>Lays out <paramref name="count"/> pages of one set; <paramref name="cache"/> keeps the rendered manual pages between calls.</summary>
    public static BrochureSet Make(bool heldOut, int count, string cache)
    {
        var photos = (heldOut ? s_HeldOutPhotos : s_TuningPhotos).Select(f => Cv2.ImRead(f, ImreadModes.Color)).ToArray();
        var manual = ManualPages(heldOut ? HeldOutManual : TuningManual, Path.Combine(cache, heldOut ? "held-out" : "tuning"));
        var random = new Random(heldOut ? 9001 : 17);
        var pages = new List<Mat>();
        for (var i = 0; i < count; i++)
        {
            // Each page takes its own part of a photograph: pages of one photo differ but share its look.
            var photo = photos[i % photos.Length];
            var round = i / photos.Length;
            pages.Add(Lay(random, photo, round, manual));
        }

        foreach (var photo in photos)
        {
            photo.Dispose();
        }

        foreach (var page in manual)
        {
            page.Dispose();
        }

        return new BrochureSet(heldOut ? "held-out" : "tuning", pages);
    }

    /// <summary>Writes the pages and "dataset.json" (A4, metres) into a folder and loads it.</summary>
    public TrackingDataset Write(string folder)
    {
        Directory.CreateDirectory(folder);
        var targets = new List<object>();
        for (var i = 0; i < Pages.Count; i++)
        {
            var name = "page-" + (i + 1).ToString("000", CultureInfo.InvariantCulture);
            Cv2.ImWrite(Path.Combine(folder, name + ".jpg"), Pages[i], new ImageEncodingParam(ImwriteFlags.JpegQuality, 95));
            targets.Add(new { name, image = name + ".jpg", width = 0.21, height = 0.297 });
        }

        File.WriteAllText(Path.Combine(folder, TrackingDataset.IndexFileName), JsonSerializer.Serialize(new { targets }));
        return TrackingDataset.Load(folder);
    }

    private static Mat Lay(Random random, Mat photo, int round, List<Mat> manual)
    {
        var page = new Mat(PageHeight, PageWidth, MatType.CV_8UC3, Scalar.All(250));
        const int margin = 90;
        var width = PageWidth - (2 * margin);

        // Headline: a few lines of a manual page blown up, large type as brochures print their titles.
        Paste(page, Crop(random, manual[random.Next(manual.Count)], 0.45, 0.07), new Rect(margin, 80, width, 240), darken: true);

        // The photograph: no two pages show the same view of it (mirrored, turned over, another window and zoom).
        var zoom = (round / 4) switch { 0 => 0.62, 1 => 0.45, _ => 0.33 };
        var cropWidth = (int)(photo.Width * zoom);
        var cropHeight = Math.Min(photo.Height, (int)(cropWidth * 700.0 / width));
        var x = random.Next(0, Math.Max(1, photo.Width - cropWidth));
        var y = random.Next(0, Math.Max(1, photo.Height - cropHeight));
        using (var part = new Mat(photo, new Rect(x, y, cropWidth, cropHeight)))
        using (var turned = new Mat())
        {
            if (round % 4 == 0)
            {
                part.CopyTo(turned);
            }
            else
            {
                Cv2.Flip(part, turned, (round % 4) switch { 1 => FlipMode.Y, 2 => FlipMode.X, _ => FlipMode.XY });
            }

            Paste(page, turned.Clone(), new Rect(margin, 360, width, 700), darken: false);
        }

        // Two columns of running text and a footer line, small type from the manual.
        var column = (width - 60) / 2;
        Paste(page, Crop(random, manual[random.Next(manual.Count)], 0.5, 0.42), new Rect(margin, 1110, column, 480), darken: true);
        Paste(page, Crop(random, manual[random.Next(manual.Count)], 0.5, 0.42), new Rect(margin + column + 60, 1110, column, 480), darken: true);
        Cv2.Rectangle(page, new Rect(margin, 1640, width, 4), Scalar.All(40), -1);
        return page;
    }

    /// <summary>A window of a manual page, <paramref name="share"/> of its width and <paramref name="height"/> of its height, where its text is.</summary>
    private static Mat Crop(Random random, Mat manual, double share, double height)
    {
        var w = (int)(manual.Width * share);
        var h = (int)(manual.Height * height);
        var x = random.Next((int)(manual.Width * 0.08), Math.Max((int)(manual.Width * 0.08) + 1, manual.Width - w - (int)(manual.Width * 0.08)));
        var y = random.Next((int)(manual.Height * 0.08), Math.Max((int)(manual.Height * 0.08) + 1, manual.Height - h - (int)(manual.Height * 0.08)));
        return new Mat(manual, new Rect(x, y, w, h));
    }

    private static void Paste(Mat page, Mat part, Rect where, bool darken)
    {
        using var scaled = new Mat();
        Cv2.Resize(part, scaled, where.Size, 0, 0, InterpolationFlags.Area);
        using var target = new Mat(page, where);
        if (darken)
        {
            // Type printed on the page: the darker of page and text wins, so white stays white.
            Cv2.Min(target, scaled, target);
        }
        else
        {
            scaled.CopyTo(target);
        }

        part.Dispose();
    }

    private static List<Mat> ManualPages(string pdf, string folder)
    {
        if (!Directory.Exists(folder) || Directory.GetFiles(folder, "*.png").Length == 0)
        {
            Directory.CreateDirectory(folder);
            var result = ShortProcess.Run("pdftoppm", ["-r", "110", "-png", pdf, Path.Combine(folder, "p")], TimeSpan.FromMinutes(10));
            if (result.TimedOut || result.ExitCode != 0)
            {
                throw new InvalidOperationException($"pdftoppm could not render {pdf}{(result.TimedOut ? " within 10 minutes" : string.Empty)}: {result.Errors}");
            }
        }

        return Directory.GetFiles(folder, "*.png").Order(StringComparer.Ordinal).Select(f => Cv2.ImRead(f, ImreadModes.Color)).ToList();
    }
}
