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
    public string Video(string folder) => Encode(Path.Combine(folder, "proof.mp4"));

    /// <summary>
    /// The photos as a variable-rate video, as a phone records one: the first <paramref name="fast"/>
    /// frames 1/30 s apart, the rest 1/10 s apart.
    /// </summary>
    public string VariableRateVideo(string folder, int fast) =>
        Encode(Path.Combine(folder, "phone.mp4"), "-vf", $"setpts='if(lt(N,{fast}),N/30,{fast}/30+(N-{fast})/10)/TB'", "-fps_mode", "vfr");

    /// <summary>
    /// The video with a stretch of its bytes overwritten at <paramref name="at"/> of its length and,
    /// when <paramref name="keep"/> is below 1, cut off after that share of its bytes (its index,
    /// at the start, still names every frame).
    /// </summary>
    public string DamagedVideo(string folder, double at, double keep = 1)
    {
        var bytes = File.ReadAllBytes(Encode(Path.Combine(folder, "whole.mp4"), "-g", "10", "-movflags", "+faststart"));
        if (at < 1)
        {
            var start = (int)(bytes.Length * at);
            for (var i = start; i < Math.Min(bytes.Length, start + 4000); i++)
            {
                bytes[i] = (byte)(i * 7);
            }
        }

        var clip = Path.Combine(folder, "damaged.mp4");
        File.WriteAllBytes(clip, bytes[..(int)(bytes.Length * keep)]);
        return clip;
    }

    /// <summary>Each frame's presentation time in seconds, as ffprobe reads the video.</summary>
    public static List<double> FrameTimes(string video)
    {
        var start = new ProcessStartInfo("ffprobe", ["-v", "error", "-select_streams", "v", "-show_entries", "frame=pts_time", "-of", "csv=p=0", video])
        {
            RedirectStandardOutput = true,
        };
        using var ffprobe = Process.Start(start)!;
        var lines = ffprobe.StandardOutput.ReadToEnd();
        Assert.True(ffprobe.WaitForExit(TimeSpan.FromSeconds(30)), "ffprobe did not finish");
        return lines.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => double.Parse(l.TrimEnd(','), System.Globalization.CultureInfo.InvariantCulture)).ToList();
    }

    private string Encode(string clip, params string[] more)
    {
        // One thread: the same frames give the same bytes, so a damaged stretch falls in the same place every run.
        var start = new ProcessStartInfo("ffmpeg", ["-hide_banner", "-loglevel", "error", "-y", "-framerate", $"{FramesPerSecond}", "-i", Path.Combine(Photos, "shot-%03d.png"), .. more, "-c:v", "libx264", "-threads", "1", "-pix_fmt", "yuv420p", "-crf", "18", clip])
        {
            RedirectStandardError = true,
        };
        using var ffmpeg = Process.Start(start)!;
        var error = ffmpeg.StandardError.ReadToEnd();
        Assert.True(ffmpeg.WaitForExit(TimeSpan.FromSeconds(60)), "ffmpeg did not finish");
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
