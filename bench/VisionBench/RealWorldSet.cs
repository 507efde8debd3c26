using System.Globalization;
using System.IO.Compression;
using System.Text.Json;
using Engine.Platform;
using Engine.Tracking;
using Engine.Vision.Recognition;
using OpenCvSharp;

namespace VisionBench;

/// <summary>
/// The real-world suite's 100 pages of one set, made from pictures and manuals of Debian packages
/// nobody on the team made. The tuning set and the held-out set come from different packages, so
/// tuning on one says nothing about the pictures of the other. A quarter of the pages each: a
/// manual page as printed, a manual page with a photograph pasted in (a programme), a photograph or
/// soft texture filling the page, and a brochure page (headline, photograph, two columns).
/// </summary>
internal sealed class RealWorldSet : IDisposable
{
    public const int PageWidth = 1240;
    public const int PageHeight = 1754;
    public const int Count = 100;

    // Pages with less ink than this are title pages, blank backs or the end of a chapter (a page full
    // of text at 150 dpi has 2 to 4 %).
    private const double MinInk = 0.015;

    private const double MinDetail = 0.6;

    private static readonly string[] s_PlasmaWallpapers =
    [
        "Altai", "Autumn", "BytheWater", "Canopee", "Cascade", "Cluster", "ColdRipple", "ColorfulCups", "DarkestHour", "Elarun",
        "EveningGlow", "FallenLeaf", "Flow", "FlyingKonqui", "Grey", "Honeywave", "IceCold", "Kay", "Kite", "Kokkini",
        "MilkyWay", "OneStandsOut", "Opal", "PastelHills", "Patak", "Path", "SafeLanding", "Shell", "Volna", "summer_1am",
    ];

    // One picture per theme: a theme's boot and login pictures show the same artwork.
    private static readonly (string Path, string Origin)[] s_DesktopBase =
    [
        ("/usr/share/desktop-base/emerald-theme/grub/grub-16x9.png", "desktop-base emerald"),
        ("/usr/share/desktop-base/joy-theme/grub/grub-16x9.png", "desktop-base joy"),
        ("/usr/share/plymouth/themes/moonlight/background.png", "desktop-base moonlight"),
        ("/usr/share/plymouth/themes/futureprototype/plymouth_background_future.png", "desktop-base futureprototype"),
        ("/usr/share/plymouth/themes/homeworld/plymouth_background_homeworld.png", "desktop-base homeworld"),
        ("/usr/share/plymouth/themes/softwaves/plymouth_background_waves.png", "desktop-base softwaves"),
        ("/usr/share/plymouth/themes/lines/background.png", "desktop-base lines"),
        ("/usr/share/plymouth/themes/spacefun/background.png", "desktop-base spacefun"),
    ];

    private static readonly (string Path, string Origin)[] s_OtherHeldOut =
    [
        ("/usr/share/backgrounds/sway/Sway_Wallpaper_Blue_2048x1536.png", "sway Blue"),
        ("/usr/share/backgrounds/xfce/xfce-blue.jpg", "xfce blue"),
        ("/usr/share/backgrounds/xfce/xfce-teal.jpg", "xfce teal"),
        ("/usr/share/backgrounds/xfce/xfce-stripes.png", "xfce stripes"),
        ("/usr/share/backgrounds/xfce/xfce-verticals.png", "xfce verticals"),
        ("/usr/share/marble/data/maps/earth/bluemarble/bluemarble.jpg", "marble bluemarble"),
        ("/usr/share/marble/data/maps/earth/citylights/citylights.jpg", "marble citylights"),
        ("/usr/share/marble/data/maps/earth/schagen1689/schagen1689.jpg", "marble schagen1689"),
        ("/usr/share/marble/data/maps/moon/clementine/clementine.jpg", "marble moon clementine"),
        ("/usr/share/marble/data/maps/earth/precip-july/precip-july.jpg", "marble precip-july"),
        ("/usr/share/marble/data/maps/earth/temp-july/temp-july.jpg", "marble temp-july"),
        ("/usr/share/marble/data/maps/earth/behaim1492/0/000000/000000_000000.jpg", "marble behaim1492"),
    ];

    private static readonly string[] s_TuxRacerSkies = ["sunny", "cloudy", "evening", "night"];

    private static readonly string[] s_TuxRacerTerrains =
    [
        "snow", "snow01", "snow02", "snow03", "ice", "ice01", "ice02", "ice03", "snowy_ice", "snowy_ice02", "snowy_ice03",
        "icy_floor01", "sand01", "mud01", "dirt01", "grass01", "pebbles01", "rock01",
    ];

    // The live manual's PDF as packaged prints little more than its headings (no page has 1.5 % ink),
    // so the manual of nettle-dev makes up the tuning set's text pages.
    private static readonly (string Path, string Origin)[] s_TuningManuals =
    [
        ("/usr/share/doc/live-manual/pdf/live-manual.portrait.en.a4.pdf.gz", "live-manual.pdf"),
        ("/usr/share/doc/camlidl/camlidl-1.04.doc.pdf", "camlidl.pdf"),
        ("/usr/share/doc/nettle-dev/nettle.pdf.gz", "nettle.pdf"),
    ];

    private static readonly (string Path, string Origin)[] s_HeldOutManuals =
    [
        ("/usr/share/doc/python-reportlab-doc/reportlab-userguide.pdf", "reportlab-userguide.pdf"),
        ("/usr/share/doc/auto-multiple-choice/auto-multiple-choice.en.pdf", "auto-multiple-choice.en.pdf"),
    ];

    private RealWorldSet(string name, List<RealWorldPage> pages)
    {
        Name = name;
        Pages = pages;
    }

    /// <summary>"held-out" or "tuning".</summary>
    public string Name { get; }

    public List<RealWorldPage> Pages { get; }

    public void Dispose() => Pages.ForEach(p => p.Picture.Dispose());

    /// <summary>The files the two sets are made from that are not on this machine.</summary>
    public static IEnumerable<string> MissingFiles()
    {
        var wanted = s_DesktopBase.Concat(s_OtherHeldOut).Concat(s_TuningManuals).Concat(s_HeldOutManuals).Select(s => s.Path)
            .Concat(s_PlasmaWallpapers.Select(w => $"/usr/share/wallpapers/{w}/contents/images"))
            .Append("/usr/share/mypaint/backgrounds").Append("/usr/share/games/etr/terrains");
        return wanted.Where(f => !File.Exists(f) && !Directory.Exists(f));
    }

    /// <summary>Makes the 100 pages of one set; <paramref name="cache"/> keeps the rendered manual pages between calls.</summary>
    public static RealWorldSet Make(bool heldOut, string cache)
    {
        var random = new Random(heldOut ? 4409 : 2718);
        var families = heldOut ? HeldOutPhotos() : TuningPhotos();
        var manuals = (heldOut ? s_HeldOutManuals : s_TuningManuals).AsParallel().AsOrdered()
            .Select(m => Render(m.Path, m.Origin, Path.Combine(cache, heldOut ? "held-out" : "tuning", Path.GetFileNameWithoutExtension(m.Origin))))
            .ToList();
        try
        {
            return new RealWorldSet(heldOut ? "held-out" : "tuning", Lay(random, families, manuals));
        }
        finally
        {
            manuals.ForEach(m => m.ForEach(p => p.Picture.Dispose()));
        }
    }

    /// <summary>Writes the pages and "dataset.json" (A4, metres) into a folder and loads it; each page keeps the bytes written.</summary>
    public TrackingDataset Write(string folder)
    {
        Directory.CreateDirectory(folder);
        var targets = new List<object>();
        for (var i = 0; i < Pages.Count; i++)
        {
            var name = PageName(i);
            Cv2.ImEncode(".jpg", Pages[i].Picture, out var bytes, new ImageEncodingParam(ImwriteFlags.JpegQuality, 95));
            File.WriteAllBytes(Path.Combine(folder, name + ".jpg"), bytes);
            Pages[i].Encoded = bytes;
            targets.Add(new { name, image = name + ".jpg", width = 0.21, height = 0.297 });
        }

        File.WriteAllText(Path.Combine(folder, TrackingDataset.IndexFileName), JsonSerializer.Serialize(new { targets }));
        return TrackingDataset.Load(folder);
    }

    /// <summary>The dataset's name of the page of this index.</summary>
    public static string PageName(int page) => "page-" + (page + 1).ToString("000", CultureInfo.InvariantCulture);

    private static List<RealWorldPage> Lay(Random random, List<List<(string Path, string Origin)>> families, List<List<ManualPage>> manuals)
    {
        // Each photograph is cut into strips side by side and a page takes a whole strip at most, so no
        // two pages show the same part of a picture.
        var pictures = new Dictionary<string, Mat>(StringComparer.Ordinal);
        foreach (var (path, picture) in families.SelectMany(f => f).AsParallel().WithDegreeOfParallelism(4).Select(s => (s.Path, Cv2.ImRead(s.Path, ImreadModes.Color))).ToList())
        {
            pictures[path] = picture;
        }

        var slots = families.Select(f => Shuffled(random, f.SelectMany(s => Slots(s, pictures)).ToList())).ToList();
        try
        {
            // Manual pages interleaved from both manuals, each used by one page only.
            var text = Shuffled(random, Interleave(manuals.Select(m => m.Where(p => p.Ink >= MinInk).ToList()).ToList()));
            const int PerLayout = Count / 4;
            if (text.Count < 3 * PerLayout)
            {
                throw new InvalidOperationException($"The manuals have {text.Count} pages with text; the set needs {3 * PerLayout}.");
            }

            // The page-filling photographs take turns between the packages, so soft textures are among them.
            // A part of a picture with no detail at all (a smooth gradient, a flat colour) is left out,
            // and so is one the recogniser refuses to prepare: no dataset could hold such a page.
            // Such a part still serves as a programme's or brochure's photograph, where text gives the page its detail.
            var filling = new List<RealWorldPage>();
            var refused = new List<Slot>();
            for (var f = 0; filling.Count < PerLayout && slots.Any(s => s.Count > 0); f++)
            {
                var family = slots[f % slots.Count];
                if (family.Count > 0)
                {
                    var page = Filling(random, family[0], pictures);
                    if (page is null)
                    {
                        refused.Add(family[0]);
                    }
                    else
                    {
                        filling.Add(page);
                    }

                    family.RemoveAt(0);
                }
            }

            var inserts = Shuffled(random, slots.SelectMany(s => s).Concat(refused).ToList());
            if (filling.Count < PerLayout || inserts.Count < 2 * PerLayout)
            {
                throw new InvalidOperationException("The set's pictures have too few distinct parts for its pages.");
            }

            var pages = new List<RealWorldPage>();
            for (var i = 0; i < PerLayout; i++)
            {
                // Layouts interleaved, so any spread of page indices holds all four.
                var manual = text[i];
                pages.Add(new RealWorldPage(manual.Picture.Clone(), manual.Origin, "manual"));
                pages.Add(Programme(random, text[PerLayout + i], inserts[i], pictures));
                pages.Add(filling[i]);
                pages.Add(Brochure(random, text[(2 * PerLayout) + i], inserts[PerLayout + i], pictures));
            }

            return pages;
        }
        finally
        {
            foreach (var picture in pictures.Values)
            {
                picture.Dispose();
            }
        }
    }

    /// <summary>A strip of a picture: the <paramref name="Index"/>th of <paramref name="Of"/> side by side.</summary>
    private sealed record Slot(string Path, string Origin, int Index, int Of, Size Size);

    private static IEnumerable<Slot> Slots((string Path, string Origin) source, Dictionary<string, Mat> pictures)
    {
        var picture = pictures[source.Path];
        if (picture.Empty())
        {
            throw new InvalidDataException($"{source.Path} is not a picture OpenCV can read.");
        }

        var strips = Math.Clamp(picture.Width / 600, 1, 4);
        return Enumerable.Range(0, strips).Select(i => new Slot(source.Path, source.Origin, i, strips, picture.Size()));
    }

    /// <summary>A window of the slot's strip with the given aspect (width / height), a random part of it, mirrored half the time.</summary>
    private static Mat Cut(Random random, Slot slot, double aspect, Dictionary<string, Mat> pictures)
    {
        var picture = pictures[slot.Path];
        var stripWidth = picture.Width / slot.Of;
        var zoom = 0.7 + (0.3 * random.NextDouble());
        var height = Math.Min(picture.Height * zoom, stripWidth / aspect);
        var width = Math.Min(stripWidth, height * aspect);
        height = width / aspect;
        var x = (slot.Index * stripWidth) + random.Next(0, Math.Max(1, stripWidth - (int)width));
        var y = random.Next(0, Math.Max(1, picture.Height - (int)height));
        using var window = new Mat(picture, new Rect(x, y, Math.Max(8, (int)width), Math.Max(8, (int)height)));
        var cut = new Mat();
        // A mirrored picture is a new page; one turned upside down is not (the camera turns it back).
        if (random.Next(2) == 0)
        {
            Cv2.Flip(window, cut, FlipMode.Y);
        }
        else
        {
            window.CopyTo(cut);
        }

        return cut;
    }

    private static RealWorldPage? Filling(Random random, Slot slot, Dictionary<string, Mat> pictures)
    {
        for (var attempt = 0; attempt < 6; attempt++)
        {
            using var cut = Cut(random, slot, PageWidth / (double)PageHeight, pictures);
            var detail = Detail(cut);
            if (detail < MinDetail)
            {
                continue;
            }

            var page = new Mat();
            Cv2.Resize(cut, page, new Size(PageWidth, PageHeight), 0, 0, cut.Height >= PageHeight ? InterpolationFlags.Area : InterpolationFlags.Cubic);
            if (Accepted(page))
            {
                return new RealWorldPage(page, slot.Origin, "photograph");
            }

            page.Dispose();
        }

        return null;
    }

    /// <summary>
    /// Whether the page has the corners the recogniser asked of a page when this suite was made: 30 ORB
    /// corners of sharp-file contrast at its model's size. The rule is frozen here, so a recogniser
    /// that learns to take softer pages is measured on the same pages as the one before it.
    /// </summary>
    private static bool Accepted(Mat page)
    {
        Cv2.ImEncode(".jpg", page, out var jpeg, new ImageEncodingParam(ImwriteFlags.JpegQuality, 95));
        using var gray = Cv2.ImDecode(jpeg, ImreadModes.Grayscale);
        var scale = 270 / Math.Sqrt((double)gray.Width * gray.Height);
        using var model = new Mat();
        Cv2.Resize(gray, model, new Size((int)Math.Round(gray.Width * scale), (int)Math.Round(gray.Height * scale)), 0, 0, InterpolationFlags.Area);
        using var orb = ORB.Create(700, 1.2f, 8, fastThreshold: 20);
        return orb.Detect(model).Length >= 30;
    }

    /// <summary>How much fine detail a picture has: the mean difference from itself blurred, at the height of a page in a frame.</summary>
    private static double Detail(Mat picture)
    {
        using var gray = new Mat();
        Cv2.CvtColor(picture, gray, ColorConversionCodes.BGR2GRAY);
        using var small = new Mat();
        Cv2.Resize(gray, small, new Size(Math.Max(8, 360 * picture.Width / picture.Height), 360), 0, 0, InterpolationFlags.Area);
        using var blurred = new Mat();
        Cv2.GaussianBlur(small, blurred, new Size(0, 0), 3);
        using var difference = new Mat();
        Cv2.Absdiff(small, blurred, difference);
        return Cv2.Mean(difference).Val0;
    }

    /// <summary>A manual page with a photograph of 15 to 25 % of its area printed over part of its text.</summary>
    private static RealWorldPage Programme(Random random, ManualPage manual, Slot slot, Dictionary<string, Mat> pictures)
    {
        var page = manual.Picture.Clone();
        var share = 0.15 + (0.10 * random.NextDouble());
        var aspect = random.Next(3) == 0 ? 0.8 : 1.25 + (0.4 * random.NextDouble());
        var width = (int)Math.Sqrt(share * PageWidth * PageHeight * aspect);
        var height = (int)(width / aspect);
        const int margin = 110;
        var where = new Rect(random.Next(margin, PageWidth - margin - width), random.Next(margin, PageHeight - margin - height), width, height);
        using var cut = Cut(random, slot, aspect, pictures);
        Paste(page, cut, where, darken: false);
        return new RealWorldPage(page, $"{manual.Origin} + {slot.Origin}", "programme");
    }

    /// <summary>A brochure page: a headline, a photograph and two columns of small type from one manual page, a rule.</summary>
    private static RealWorldPage Brochure(Random random, ManualPage manual, Slot slot, Dictionary<string, Mat> pictures)
    {
        var page = new Mat(PageHeight, PageWidth, MatType.CV_8UC3, Scalar.All(250));
        const int margin = 90;
        var width = PageWidth - (2 * margin);
        var photoHeight = 560 + random.Next(240);
        var photoFirst = random.Next(2) == 0;
        var column = (width - 60) / 2;
        var columnHeight = PageHeight - 80 - 220 - photoHeight - 230;
        var headline = new Rect(margin, 70, width, 200);
        var photo = new Rect(margin, photoFirst ? 300 : 300 + columnHeight + 40, width, photoHeight);
        var columnsTop = photoFirst ? 300 + photoHeight + 40 : 300;

        // The manual page's top band makes the headline, its middle and bottom bands the columns: none overlap.
        var text = manual.Picture;
        using (var line = Inkiest(random, text, 0.06, 0.30, 0.45, 0.06))
        {
            Paste(page, line, headline, darken: true);
        }

        using (var left = new Mat(text, new Rect(PageWidth * 8 / 100, PageHeight * 30 / 100, PageWidth * 84 / 100, PageHeight * 31 / 100)))
        {
            Paste(page, left, new Rect(margin, columnsTop, column, columnHeight), darken: true);
        }

        using (var right = new Mat(text, new Rect(PageWidth * 8 / 100, PageHeight * 62 / 100, PageWidth * 84 / 100, PageHeight * 31 / 100)))
        {
            Paste(page, right, new Rect(margin + column + 60, columnsTop, column, columnHeight), darken: true);
        }

        using (var cut = Cut(random, slot, width / (double)photoHeight, pictures))
        {
            Paste(page, cut, photo, darken: false);
        }

        Cv2.Rectangle(page, new Rect(margin, PageHeight - 120, width, 4), Scalar.All(40), -1);
        return new RealWorldPage(page, $"brochure: {slot.Origin} + {manual.Origin}", "brochure");
    }

    /// <summary>Of a few windows in a band of the page, the one with the most ink (a line of text rather than white).</summary>
    private static Mat Inkiest(Random random, Mat text, double top, double bottom, double width, double height)
    {
        var w = (int)(text.Width * width);
        var h = (int)(text.Height * height);
        Rect best = default;
        var most = -1.0;
        for (var i = 0; i < 12; i++)
        {
            var x = random.Next((int)(text.Width * 0.08), (int)(text.Width * 0.92) - w);
            var y = random.Next((int)(text.Height * top), (int)(text.Height * bottom) - h);
            var rect = new Rect(x, y, w, h);
            using var window = new Mat(text, rect);
            var ink = Ink(window);
            if (ink > most)
            {
                most = ink;
                best = rect;
            }
        }

        return new Mat(text, best);
    }

    private static void Paste(Mat page, Mat part, Rect where, bool darken)
    {
        using var scaled = new Mat();
        Cv2.Resize(part, scaled, where.Size, 0, 0, part.Width > where.Width ? InterpolationFlags.Area : InterpolationFlags.Cubic);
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
    }

    private sealed record ManualPage(Mat Picture, string Origin, double Ink);

    /// <summary>Every page of a manual at A4, 150 dpi, rendered once into <paramref name="folder"/>.</summary>
    private static List<ManualPage> Render(string pdf, string origin, string folder)
    {
        if (!Directory.Exists(folder) || Directory.GetFiles(folder, "*.png").Length == 0)
        {
            Directory.CreateDirectory(folder);
            var input = pdf;
            if (pdf.EndsWith(".gz", StringComparison.Ordinal))
            {
                input = Path.Combine(folder, "manual.pdf");
                using var packed = new GZipStream(File.OpenRead(pdf), CompressionMode.Decompress);
                using var unpacked = File.Create(input);
                packed.CopyTo(unpacked);
            }

            // At the page's width; a letter-sized page is then laid on A4 paper.
            var result = ShortProcess.Run("pdftoppm", ["-scale-to-x", PageWidth.ToString(CultureInfo.InvariantCulture), "-scale-to-y", "-1", "-png", input, Path.Combine(folder, "p")], TimeSpan.FromMinutes(10));
            if (result.TimedOut || result.ExitCode != 0)
            {
                throw new InvalidOperationException($"pdftoppm could not render {pdf}{(result.TimedOut ? " within 10 minutes" : string.Empty)}: {result.Errors}");
            }
        }

        return Directory.GetFiles(folder, "p-*.png").Order(StringComparer.Ordinal).AsParallel().AsOrdered().WithDegreeOfParallelism(4).Select(f =>
        {
            var picture = OnA4(Cv2.ImRead(f, ImreadModes.Color));
            var number = int.Parse(Path.GetFileNameWithoutExtension(f)[2..], CultureInfo.InvariantCulture);
            return new ManualPage(picture, $"{origin} p.{number}", Ink(picture));
        }).ToList();
    }

    /// <summary>The rendered page centred on a white A4 page at 150 dpi (cut top and bottom if it is longer).</summary>
    private static Mat OnA4(Mat rendered)
    {
        if (rendered.Size() == new Size(PageWidth, PageHeight))
        {
            return rendered;
        }

        using (rendered)
        {
            var a4 = new Mat(PageHeight, PageWidth, MatType.CV_8UC3, Scalar.All(255));
            var width = Math.Min(PageWidth, rendered.Width);
            var height = Math.Min(PageHeight, rendered.Height);
            using var from = new Mat(rendered, new Rect((rendered.Width - width) / 2, (rendered.Height - height) / 2, width, height));
            using var to = new Mat(a4, new Rect((PageWidth - width) / 2, (PageHeight - height) / 2, width, height));
            from.CopyTo(to);
            return a4;
        }
    }

    /// <summary>The share of dark pixels.</summary>
    private static double Ink(Mat picture)
    {
        using var gray = new Mat();
        Cv2.CvtColor(picture, gray, ColorConversionCodes.BGR2GRAY);
        using var dark = new Mat();
        Cv2.Threshold(gray, dark, 128, 255, ThresholdTypes.BinaryInv);
        return Cv2.CountNonZero(dark) / (double)(gray.Rows * gray.Cols);
    }

    private static List<List<(string Path, string Origin)>> TuningPhotos()
    {
        var plasma = s_PlasmaWallpapers.Select(w =>
        {
            // The largest picture of each wallpaper; its files are named by their size.
            var best = Directory.GetFiles($"/usr/share/wallpapers/{w}/contents/images")
                .Where(f => !f.EndsWith(".svg", StringComparison.Ordinal))
                .MaxBy(f => Pixels(Path.GetFileNameWithoutExtension(f)))!;
            return (best, "plasma " + w);
        }).ToList();
        var mypaint = Directory.GetFiles("/usr/share/mypaint/backgrounds", "*.png", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(f => (f, "mypaint " + Path.GetFileNameWithoutExtension(f))).ToList();
        return [plasma, mypaint];
    }

    private static List<List<(string Path, string Origin)>> HeldOutPhotos()
    {
        var skies = s_TuxRacerSkies.SelectMany(s => new[] { "frontH", "leftH", "rightH" }.Select(f => ($"/usr/share/games/etr/env/etr/{s}/{f}.png", $"extremetuxracer sky {s} {f[..^1]}")));
        // The soft natural ones first (snow, ice, sand, mud), then the rest of the game's ground textures.
        var terrains = s_TuxRacerTerrains.Concat(Directory.GetFiles("/usr/share/games/etr/terrains", "*.png").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal).Except(s_TuxRacerTerrains)!)
            .Select(t => ($"/usr/share/games/etr/terrains/{t}.png", "extremetuxracer " + t));
        return
        [
            s_DesktopBase.ToList(),
            s_OtherHeldOut.Where(s => !s.Origin.StartsWith("marble", StringComparison.Ordinal)).ToList(),
            s_OtherHeldOut.Where(s => s.Origin.StartsWith("marble", StringComparison.Ordinal)).ToList(),
            skies.Where(s => File.Exists(s.Item1)).ToList(),
            terrains.Where(s => File.Exists(s.Item1)).ToList(),
        ];
    }

    private static long Pixels(string size)
    {
        var parts = size.Split('x');
        return parts.Length == 2 && long.TryParse(parts[0], out var w) && long.TryParse(parts[1], out var h) ? w * h : 0;
    }

    private static List<T> Interleave<T>(List<List<T>> lists)
    {
        var all = new List<T>();
        for (var i = 0; lists.Any(l => i < l.Count); i++)
        {
            all.AddRange(lists.Where(l => i < l.Count).Select(l => l[i]));
        }

        return all;
    }

    private static List<T> Shuffled<T>(Random random, List<T> items)
    {
        for (var i = items.Count - 1; i > 0; i--)
        {
            var j = random.Next(i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }

        return items;
    }
}
