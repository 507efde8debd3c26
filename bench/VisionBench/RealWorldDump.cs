/*
 * Writes sample pictures of a page set and of the camera's footage into a folder, with a text list
 * of what each one shows. Pages are saved first, then frames filmed from a fixed handful of them
 * in each band at both sizes. One list of lines gathers a note per picture and becomes both
 * contents.txt and the console output at the end.
 */
using System.Globalization;
using OpenCvSharp;

namespace VisionBench;

/// <summary>Pictures of the real-world suite to look at: pages of each layout and frames of each band at both sizes.</summary>
internal static class RealWorldDump
{
    public static void Write(string folder, bool tuning)
    {
        Directory.CreateDirectory(folder);
        using var set = RealWorldSet.Make(!tuning, Path.Combine(folder, "manuals"));
        var lines = new List<string>();
        foreach (var layout in new[] { "manual", "programme", "photograph", "brochure" })
        {
            foreach (var p in Enumerable.Range(0, set.Pages.Count).Where(p => set.Pages[p].Layout == layout).Take(3))
            {
                Cv2.ImWrite(Path.Combine(folder, $"{RealWorldSet.PageName(p)}-{layout}.png"), set.Pages[p].Picture);
                lines.Add($"{RealWorldSet.PageName(p)}  {set.Pages[p].Kind,-5}  {layout,-10}  {set.Pages[p].Origin}");
            }
        }

        using var frame = new Mat();
        // Indexes into the set, so it must hold at least 8 pages.
        var picked = new[] { 0, 2, 5, 7 };
        foreach (var band in Enum.GetValues<RealBand>())
        {
            foreach (var size in RealWorldFigures.Sizes)
            {
                foreach (var page in picked)
                {
                    // The seed follows from page, band and size, so a rerun asks for the same
                    // shots: page 5 in a band of value 0 at 480 high gives 4242 + 50 + 0 + 480 =
                    // 4772.
                    using var camera = new RealCamera(BrochureSet.Desks[page % BrochureSet.Desks.Length], size, band, 4242 + (page * 10) + (int)band + size.Height);
                    foreach (var i in new[] { 0, 30, 59 })
                    {
                        // Film draws into the one shared frame, so it must be saved before the
                        // next call.
                        var shot = camera.Film(set.Pages[page].Picture, i, frame);
                        var name = $"frame-{RealWorldRun.Band(band)}-{size.Width}x{size.Height}-{RealWorldSet.PageName(page)}-{i}.png";
                        Cv2.ImWrite(Path.Combine(folder, name), frame);
                        lines.Add(string.Create(CultureInfo.InvariantCulture, $"{name}  in frame {shot.InFrame}  covered {100 * shot.CoveredShare:F1} %{(camera.Cover is null ? string.Empty : " by a " + camera.Cover)}"));
                    }
                }
            }
        }

        File.WriteAllLines(Path.Combine(folder, "contents.txt"), lines);
        lines.ForEach(Console.WriteLine);
    }
}
