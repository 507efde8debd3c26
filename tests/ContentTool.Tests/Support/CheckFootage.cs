using System.Diagnostics;
using System.IO.Compression;
using System.Numerics;
using System.Text.Json;
using Engine.Tracking;
using Engine.Vision.Sources;
using Engine.Vision.Synthetic;
using OpenCvSharp;

namespace ContentTool.Tests.Support;

/// <summary>
/// A three-page dataset zip and footage of its pages filmed by the virtual camera, as photos in a
/// folder and as an H.264 video made with ffmpeg, with the true page corners of every frame.
/// </summary>
internal sealed class CheckFootage
{
    public const int FramesPerSecond = 30;

    private CheckFootage(string datasetZip, string photos, List<(string? Page, Vector2[]? Corners)> truth)
    {
        DatasetZip = datasetZip;
        Photos = photos;
        Truth = truth;
    }

    public string DatasetZip { get; }

    public string Photos { get; }

    /// <summary>Per frame, the page in view and its corners (top-left clockwise), or nothing on a page-free frame.</summary>
    public IReadOnlyList<(string? Page, Vector2[]? Corners)> Truth { get; }

    /// <summary>Writes the dataset and films <paramref name="script"/>: a page index (or null for a desk without it) per frame.</summary>
    public static CheckFootage Make(string folder, IReadOnlyList<int?> script)
    {
        Directory.CreateDirectory(folder);
        var pages = Path.Combine(folder, "pages");
        var dataset = SyntheticDataset.Write(pages, 3, seed: 23);
        var zip = Path.Combine(folder, "dataset.zip");
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            foreach (var file in Directory.GetFiles(pages))
            {
                archive.CreateEntryFromFile(file, Path.GetFileName(file));
            }
        }

        var photos = Path.Combine(folder, "photos");
        Directory.CreateDirectory(photos);
        var truth = new List<(string?, Vector2[]?)>();
        using var camera = new VirtualCamera(new VirtualCameraOptions { RealTime = false, InitialPage = script[0], Seed = 5, DecoyWhenEmpty = false });
        camera.Open(dataset);
        using var frame = new Mat();
        for (var i = 0; i < script.Count; i++)
        {
            camera.SelectPage(script[i]);
            var shot = camera.Render(VirtualCamera.ViewAt(i / (double)FramesPerSecond), frame);
            Cv2.ImWrite(Path.Combine(photos, $"shot-{i:000}.png"), frame);
            truth.Add((shot.PageName, shot.Corners));
        }

        return new CheckFootage(zip, photos, truth);
    }

    /// <summary>The photos as an H.264 video at 30 frames a second.</summary>
    public string Video(string folder)
    {
        var clip = Path.Combine(folder, "proof.mp4");
        var start = new ProcessStartInfo("ffmpeg", ["-hide_banner", "-loglevel", "error", "-framerate", $"{FramesPerSecond}", "-i", Path.Combine(Photos, "shot-%03d.png"), "-c:v", "libx264", "-pix_fmt", "yuv420p", "-crf", "18", clip])
        {
            RedirectStandardError = true,
        };
        using var ffmpeg = Process.Start(start)!;
        var error = ffmpeg.StandardError.ReadToEnd();
        ffmpeg.WaitForExit();
        Assert.True(ffmpeg.ExitCode == 0, error);
        return clip;
    }

    /// <summary>
    /// A dataset of the same pages made by the dataset command from their pictures, as a publisher
    /// makes one: it names each page's picture (page-01.png …) as its source.
    /// </summary>
    public string PublisherDataset(string folder)
    {
        var pictures = Path.Combine(folder, "publisher-pages");
        Directory.CreateDirectory(pictures);
        foreach (var picture in Directory.GetFiles(Path.Combine(Path.GetDirectoryName(DatasetZip)!, "pages"), "*.png"))
        {
            File.Copy(picture, Path.Combine(pictures, Path.GetFileName(picture)), overwrite: true);
        }

        var zip = Path.Combine(folder, "publisher-dataset.zip");
        var made = Workspace.Run("dataset", "--pages", pictures, "--out", zip);
        Assert.True(made.Code == 0, made.Error);
        return zip;
    }

    /// <summary>The check's progress lines in its output, with what each counts.</summary>
    public static List<(int Percent, int Done, int Total)> ProgressLines(string output) =>
        System.Text.RegularExpressions.Regex.Matches(output, @"^Checking the footage: (\d+) % \((\d+) of (\d+) frames\)(, about [^\n]+ left)?\r?$", System.Text.RegularExpressions.RegexOptions.Multiline)
            .Select(m => (int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), int.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture)))
            .ToList();

    /// <summary>The lines of a check's output, each read as JSON.</summary>
    public static List<JsonElement> ReadLines(string file) =>
        File.ReadAllLines(file).Select(line => JsonDocument.Parse(line).RootElement.Clone()).ToList();

    public static Vector2[] Corners(JsonElement page) =>
        page.GetProperty("corners").EnumerateArray().Select(c => new Vector2(c[0].GetSingle(), c[1].GetSingle())).ToArray();

    public static TrackingStatus Status(JsonElement page) => Enum.Parse<TrackingStatus>(page.GetProperty("status").GetString()!);
}
