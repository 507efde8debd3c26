/*
 * Runs a small tracking world and reads back the tab-separated text that FrameStatistics writes
 * for the frame loop. Statistics are collected only while an instance is assigned to the loop's
 * Statistics property, so the tests attach and detach it around the frames they count. The Lines
 * and Number helpers turn the text into columns that can be compared.
 */
using System.Globalization;
using Engine.Diagnostics;
using Engine.Tests.Tracking;
using Engine.Tracking;

namespace Engine.Tests.Core;

public class FrameStatisticsTests
{
    /// <summary>
    /// Skips the header line and trims a trailing carriage return, so the split works with either
    /// line ending.
    /// </summary>
    private static string[][] Lines(StringWriter writer) =>
        writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(l => l.TrimEnd('\r').Split('\t')).ToArray();

    private static double Number(string text) => double.Parse(text, CultureInfo.InvariantCulture);

    [Fact]
    public void each_frame_writes_one_line_of_its_start_phases_work_and_the_age_of_the_picture_whose_pose_it_drew()
    {
        using var world = new TrackingWorld(("A", 20, 30));
        world.AddArCamera();
        world.Host.RunFrames(2);
        var writer = new StringWriter();
        using var stats = new FrameStatistics(writer);
        world.Context.Loop.Statistics = stats;

        // The recorded frames are two without a picture, two that show A, and one after A is
        // hidden: 2 + 2 + 1 = 5 lines. The two frames before attaching and the one after detaching
        // leave no line.
        world.Host.RunFrames(2);
        world.Backend.Show("A");
        world.Host.RunFrames(2);
        world.Backend.Show("A", TrackingStatus.Tracked, pose: null);
        world.Backend.HideAll();
        world.Host.RunFrames(1);
        world.Context.Loop.Statistics = null;
        world.Host.RunFrames(1);

        Assert.StartsWith(FrameStatistics.Header + Environment.NewLine, writer.ToString());
        var lines = Lines(writer);
        Assert.Equal(5, lines.Length);
        Assert.All(lines, l => Assert.Equal(11, l.Length));
        Assert.Equal(["0", "1", "2", "3", "4"], lines.Select(l => l[0]));

        // Frames follow each other on the monotonic clock; the phases lie within the frame's own work.
        var starts = lines.Select(l => Number(l[1])).ToArray();
        Assert.Equal(starts.Order(), starts);
        foreach (var line in lines)
        {
            // Columns 2 to 6 are the five phases, since the range end is exclusive, and column 7
            // is the frame's work. Their sum may exceed it by at most 0.01.
            var phases = line[2..7].Select(Number).ToArray();
            Assert.All(phases, p => Assert.True(p >= 0));
            Assert.True(phases.Sum() <= Number(line[7]) + 0.01, string.Join(' ', line));
        }

        // Only frames that placed a page from a camera picture say how old that picture was once shown.
        Assert.Equal(["-", "-", "pose", "pose", "-"], lines.Select(l => l[10] == "-" ? "-" : Number(l[10]) >= 0 ? "pose" : "negative"));
    }

    [Fact]
    public void the_frame_loop_times_nothing_unless_a_host_switches_the_statistics_on()
    {
        using var world = new TrackingWorld(("A", 20, 30));
        Assert.Null(world.Context.Loop.Statistics);
        var writer = new StringWriter();
        var stats = new FrameStatistics(writer);
        world.Host.RunFrames(3);
        Assert.Equal(0, stats.FramesWritten);
        Assert.Equal(FrameStatistics.Header + Environment.NewLine, writer.ToString());
    }
}
