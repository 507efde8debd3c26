/*
 * Runs the check command end to end: CheckFootage.Make turns a script of pages into footage in a
 * fresh Workspace, Workspace.Run starts the command on it, and the assertions hold exit code,
 * output and report against footage.Truth. A script has one entry per frame, a zero-based page
 * index or null for the bare desk, so 1 stands for page-02. The same script goes in once as a
 * video and once as a folder of photos. The failure tests spoil an input or the output path before
 * the run, then look for the error and for anything left on disk.
 */
using System.IO.Compression;
using System.Numerics;
using ContentTool.Tests.Support;
using Engine.Tracking;

namespace ContentTool.Tests.Checking;

public class CheckCommandTests
{
    // page-02 for a second, then the desk alone for half a second, then page-03.
    private static readonly int?[] s_Script = [.. Enumerable.Repeat<int?>(1, 30), .. Enumerable.Repeat<int?>(null, 15), .. Enumerable.Repeat<int?>(2, 20)];

    /// <summary>
    /// The 65 frames fall into three runs: 0 to 29 show page-02, 30 to 44 the desk, 45 to 64
    /// page-03. Each report line is held against the truth of its own frame, and the summary counts
    /// follow from the same runs. page-01 is in the dataset but never filmed.
    /// </summary>
    [Fact]
    public void a_video_gets_one_line_per_frame_with_the_pages_where_they_are_and_a_summary_per_page()
    {
        using var work = new Workspace();
        var footage = CheckFootage.Make(work.Root, s_Script);
        var clip = footage.Video(work.Root);
        var report = Path.Combine(work.Root, "check.jsonl");

        var result = Workspace.Run("check", "--dataset", footage.DatasetZip, "--camera", clip, "--out", report);

        Assert.True(result.Code == 0, result.Error);
        var lines = CheckFootage.ReadLines(report);
        Assert.Equal(s_Script.Length, lines.Count);
        for (var i = 0; i < lines.Count; i++)
        {
            Assert.Equal(i, lines[i].GetProperty("frame").GetInt32());
            Assert.Equal(i / 30.0, lines[i].GetProperty("time").GetDouble(), 3);
            var (page, truth) = footage.Truth[i];
            var seen = lines[i].GetProperty("pages").EnumerateArray().ToList();
            if (page is null)
            {
                // The page just taken away is held at its last pose for a quarter of a second, never more.
                Assert.All(seen, p => Assert.Equal(TrackingStatus.ExtendedTracked, CheckFootage.Status(p)));
                // Frames 30 to 37 may still report the held page; from frame 38, where the
                // difference reaches 8, only an empty list passes.
                Assert.True(seen.Count == 0 || i - 30 < 8, $"frame {i} still reports {seen.Count} pages");
                continue;
            }

            var mine = Assert.Single(seen, p => p.GetProperty("name").GetString() == page);
            Assert.Contains(CheckFootage.Status(mine), new[] { TrackingStatus.Detected, TrackingStatus.Tracked });
            var corners = CheckFootage.Corners(mine);
            // Zip pairs corners by position, so right corners in a rotated order fail too. The
            // largest distance counts, not the mean, so one stray corner is enough.
            var worst = corners.Zip(truth!).Max(c => Vector2.Distance(c.First, c.Second));
            Assert.True(worst < 4, $"frame {i}: corners off by {worst:F1} px");
        }

        Assert.Equal(TrackingStatus.Detected, CheckFootage.Status(lines[0].GetProperty("pages")[0]));
        Assert.Equal(TrackingStatus.Tracked, CheckFootage.Status(lines[1].GetProperty("pages")[0]));
        Assert.Contains("page-01: never seen in 65 frames", result.Output);
        // Held frames add nothing to the pose count, which stays at 30. page-02 is lost once, when
        // the desk appears; page-03 is still in view when the footage ends, hence 0 times.
        Assert.Contains("page-02: first seen at 0.000 s (frame 0), a pose in 30 of 65 frames, lost 1 time", result.Output);
        Assert.Contains("page-03: first seen at 1.500 s (frame 45), a pose in 20 of 65 frames, lost 0 times", result.Output);
        Assert.EndsWith("1 page needs work: page-01 (never found).\n", result.Output.Replace("\r\n", "\n", StringComparison.Ordinal));

        // The video says how many frames it holds, so the progress counts towards them, a line per tenth into a file.
        var progress = CheckFootage.ProgressLines(result.Output);
        // Dividing and multiplying by ten drops the units: a line printed at 7 of 65 frames, 10.8
        // percent, counts as 10. A skipped or repeated tenth breaks the sequence.
        Assert.Equal([0, 10, 20, 30, 40, 50, 60, 70, 80, 90, 100], progress.Select(p => p.Percent / 10 * 10));
        Assert.All(progress, p => Assert.Equal(65, p.Total));
        Assert.Equal(65, progress[^1].Done);
    }

    [Fact]
    public void a_folder_of_photos_is_read_in_name_order_and_a_page_held_at_its_last_pose_keeps_its_last_corners()
    {
        using var work = new Workspace();
        var footage = CheckFootage.Make(work.Root, s_Script);
        var report = Path.Combine(work.Root, "check.jsonl");

        var result = Workspace.Run("check", "--dataset", footage.DatasetZip, "--camera", footage.Photos, "--out", report);

        Assert.True(result.Code == 0, result.Error);
        var lines = CheckFootage.ReadLines(report);
        Assert.Equal(s_Script.Length, lines.Count);
        // Frame 30 is the first without a page in the picture. Single throws unless exactly one
        // page is reported, so the held page must be there and nothing beside it.
        var held = lines[30].GetProperty("pages").EnumerateArray().Single();
        Assert.Equal("page-02", held.GetProperty("name").GetString());
        Assert.Equal(TrackingStatus.ExtendedTracked, CheckFootage.Status(held));
        // Compared without a tolerance: the held corners must equal those of frame 29, not be
        // estimated anew.
        Assert.Equal(CheckFootage.Corners(lines[29].GetProperty("pages")[0]), CheckFootage.Corners(held));

        // Top-left, top-right, bottom-right, bottom-left of the page, in the picture's pixels.
        var corners = CheckFootage.Corners(lines[50].GetProperty("pages").EnumerateArray().Single(p => p.GetProperty("name").GetString() == "page-03"));
        Assert.True(corners.Zip(footage.Truth[50].Corners!).All(c => Vector2.Distance(c.First, c.Second) < 3), string.Join(" ", corners));
        Assert.Contains("page-02: first seen at 0.000 s (frame 0), a pose in 30 of 65 frames, lost 1 time", result.Output);
    }

    /// <summary>
    /// The first string selects a case in the switch of the test below, the second is a fragment of
    /// the expected error. A fault without a case there would leave the inputs good, and the test
    /// would fail on the exit code.
    /// </summary>
    public static TheoryData<string, string> BadInputs => new()
    {
        { "missing dataset", "There is no tracking dataset at" },
        { "broken dataset", "is not a readable zip file" },
        { "dataset without its pictures", "has no file page-01.png" },
        { "unreadable video", "cannot be opened as a video" },
        { "missing camera", "There is no video file or image folder at" },
        { "empty folder", "holds no PNG or JPEG pictures" },
        { "broken photo after good ones", "cannot be read as PNG or JPEG" },
        { "output under a file", "cannot be written" },
        { "output is a folder", "is a folder; name a file" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void bad_input_fails_with_one_sentence_and_leaves_no_output_behind(string fault, string expected)
    {
        using var work = new Workspace();
        var footage = CheckFootage.Make(work.Root, [1, 1, 1, 1]);
        var dataset = footage.DatasetZip;
        var camera = footage.Photos;
        var outFolder = Path.Combine(work.Root, "out");
        Directory.CreateDirectory(outFolder);
        var report = Path.Combine(outFolder, "check.jsonl");
        switch (fault)
        {
            case "missing dataset":
                dataset = Path.Combine(work.Root, "nothing.zip");
                break;
            case "broken dataset":
                dataset = Path.Combine(work.Root, "broken.zip");
                // A zip keeps its central directory at the end, so the first 200 bytes alone
                // cannot be opened as an archive.
                File.WriteAllBytes(dataset, [.. File.ReadAllBytes(footage.DatasetZip).Take(200)]);
                break;
            case "dataset without its pictures":
                dataset = Path.Combine(work.Root, "index-only.zip");
                // The block closes the new archive before the command runs, because the zip's
                // directory is written on disposal. The inner streams are disposed first, in
                // reverse order, so the entry is complete by then.
                using (var zip = ZipFile.Open(dataset, ZipArchiveMode.Create))
                {
                    using var source = ZipFile.OpenRead(footage.DatasetZip);
                    using var index = source.GetEntry("dataset.json")!.Open();
                    using var copy = zip.CreateEntry("dataset.json").Open();
                    index.CopyTo(copy);
                }

                break;
            case "unreadable video":
                camera = Path.Combine(work.Root, "clip.mp4");
                File.WriteAllText(camera, "this is not a video");
                break;
            case "missing camera":
                camera = Path.Combine(work.Root, "no-clip.mp4");
                break;
            case "empty folder":
                camera = Path.Combine(work.Root, "empty");
                Directory.CreateDirectory(camera);
                File.WriteAllText(Path.Combine(camera, "notes.txt"), "no pictures here");
                break;
            case "broken photo after good ones":
                // Earlier shots stay good, so the run is already reading frames when it fails;
                // that is why progress lines are allowed below.
                File.WriteAllText(Path.Combine(camera, "shot-002.png"), "not a picture");
                break;
            case "output is a folder":
                report = outFolder;
                break;
            case "output under a file":
                // The parent of this path is the dataset zip, a file, so no folder can be made
                // there.
                report = Path.Combine(footage.DatasetZip, "check.jsonl");
                break;
        }

        var result = Workspace.Run("check", "--dataset", dataset, "--camera", camera, "--out", report);

        Assert.Equal(1, result.Code);
        Assert.Contains(expected, result.Error);
        Assert.Single(result.Error.TrimEnd().Split('\n'));
        // Frames read before the fault show as progress; no summary follows.
        Assert.All(result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => Assert.StartsWith("Checking the footage: ", l));
        // Counts any file, so a temporary left by the failed run shows up as well. When the report
        // path is the folder itself this check carries the case, since File.Exists is false for a
        // folder.
        Assert.Empty(Directory.GetFiles(outFolder));
        Assert.False(File.Exists(report));
    }

    [Fact]
    public void a_failed_check_leaves_an_earlier_report_as_it_was()
    {
        using var work = new Workspace();
        var footage = CheckFootage.Make(work.Root, [1, 1, 1]);
        var report = Path.Combine(work.Root, "check.jsonl");
        File.WriteAllText(report, "earlier report\n");
        File.WriteAllText(Path.Combine(footage.Photos, "shot-001.png"), "not a picture");

        var result = Workspace.Run("check", "--dataset", footage.DatasetZip, "--camera", footage.Photos, "--out", report);

        Assert.Equal(1, result.Code);
        Assert.Equal("earlier report\n", File.ReadAllText(report));
        // Listing the whole folder shows leftovers under any name. GetFiles skips subfolders, and
        // Order makes the comparison independent of the order the file system returns.
        Assert.Equal(["check.jsonl", "dataset.zip"], Directory.GetFiles(work.Root).Select(Path.GetFileName).Order());
    }
}
