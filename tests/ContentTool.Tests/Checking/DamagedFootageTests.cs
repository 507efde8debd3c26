using ContentTool.Tests.Support;

namespace ContentTool.Tests.Checking;

/// <summary>Footage as phones and cut copies leave it: frames at their own times, damage read past and said once.</summary>
public class DamagedFootageTests
{
    // page-02 for a second, then page-03 for two.
    private static readonly int?[] s_Script = [.. Enumerable.Repeat<int?>(1, 30), .. Enumerable.Repeat<int?>(2, 60)];

    [Fact]
    public void a_variable_rate_video_is_timed_by_each_frames_own_presentation_time()
    {
        using var work = new Workspace();
        var footage = CheckFootage.Make(work.Root, s_Script);
        var clip = footage.VariableRateVideo(work.Root, fast: 30);
        var report = Path.Combine(work.Root, "check.jsonl");

        var result = Workspace.Run("check", "--dataset", footage.DatasetZip, "--camera", clip, "--out", report);

        Assert.True(result.Code == 0, result.Error);
        var truth = CheckFootage.FrameTimes(clip);
        var lines = CheckFootage.ReadLines(report);
        Assert.Equal(truth.Count, lines.Count);
        Assert.All(lines, l => Assert.Equal(truth[l.GetProperty("frame").GetInt32()], l.GetProperty("time").GetDouble(), 3));
        Assert.Equal(1 + 59 / 10.0, lines[^1].GetProperty("time").GetDouble(), 3);
        Assert.Contains("page-03: first seen at 1.000 s (frame 30)", result.Output);
        Assert.Empty(result.Error);
    }

    // Where the bytes are overwritten (a share of the file), how much of the file is kept, and what is said once.
    [Theory]
    [InlineData(0.4, 1.0, "is damaged after")]
    [InlineData(2.0, 0.6, "ends early, at")]
    public void damaged_or_cut_footage_is_read_on_and_said_once(double at, double keep, string said)
    {
        using var work = new Workspace();
        var footage = CheckFootage.Make(work.Root, s_Script);
        var clip = footage.DamagedVideo(work.Root, at, keep);
        var report = Path.Combine(work.Root, "check.jsonl");

        var result = Workspace.Run("check", "--dataset", footage.DatasetZip, "--camera", clip, "--out", report);

        Assert.True(result.Code == 0, result.Error);
        var lines = CheckFootage.ReadLines(report);
        var decodable = CheckFootage.FrameTimes(clip).Count;
        var line = Assert.Single(result.Error.TrimEnd().Split('\n'));
        Assert.StartsWith($"The video file {clip} ", line);
        Assert.Contains(said, line);
        Assert.DoesNotContain("[h264", result.Error);

        // Read on: the check gets as far as the decoder does, give or take the frames around the damage.
        Assert.True(lines.Count >= decodable - 12, $"{lines.Count} frames checked of {decodable} decodable");
        Assert.Contains($"Checked {lines.Count} frames", result.Output);
    }
}
