/*
 * Runs OpenCvTracker from source to finished frame, with virtual cameras, image folders, a video
 * clip and sources that cannot deliver. Each test starts a tracker on a dataset and then polls
 * through Wait.Until, because frames and errors turn up later from a background thread. TakeFrame
 * gives null while there is nothing to take, and a source or dataset that fails shows up as text
 * in Error while IsReady stays false. Tests that write files use a folder or file of their own and
 * delete it in a finally block.
 */
using System.Text.Json;
using Engine.Tracking;
using Engine.Vision;
using Engine.Vision.Sources;
using Engine.Vision.Synthetic;
using OpenCvSharp;
using Vision.Tests.Support;

namespace Vision.Tests;

/// <summary>
/// The fixture's dataset is shared by the tests of this class, so they must leave it unchanged; the
/// test that needs a broken page writes its own.
/// </summary>
public sealed class TrackerTests(DatasetFixture fixture) : IClassFixture<DatasetFixture>
{
    [Fact]
    public void The_tracker_becomes_ready_and_delivers_the_camera_picture_with_the_page_it_sees()
    {
        // Indexes count from zero and page names from one, so InitialPage 3 is the page-04
        // expected below.
        using var tracker = new OpenCvTracker(new VirtualCamera(new VirtualCameraOptions { InitialPage = 3 }));
        tracker.Start(fixture.Dataset);

        TrackerFrame? withPage = null;
        // Null and a frame without targets both fail the pattern, so polling goes on and withPage
        // ends up as the frame that matched.
        Assert.True(Wait.Until(() => (withPage = tracker.TakeFrame()) is { Targets.Count: > 0 }), "no frame with a page");
        Assert.True(tracker.IsReady);
        Assert.Null(tracker.Error);
        Assert.Equal(640, withPage!.Width);
        Assert.Equal(480, withPage.Height);
        // Four bytes a pixel and no padding between rows: 640 × 480 × 4 = 1,228,800.
        Assert.Equal(640 * 480 * 4, withPage.Rgba!.Length);
        Assert.Equal(50f, withPage.VerticalFieldOfView);
        var target = Assert.Single(withPage.Targets);
        Assert.Equal("page-04", target.Name);
        Assert.NotNull(target.Pose);

        ((VirtualCamera)tracker.Source).SelectPage((int?)null);
        // Null does not match this pattern, so only a frame really taken and free of targets ends
        // the wait.
        Assert.True(Wait.Until(() => tracker.TakeFrame() is { Targets.Count: 0 }), "the page stayed after it went");
    }

    [Fact]
    public void A_taken_picture_keeps_its_bytes_until_the_next_take_and_its_buffer_then_carries_later_pictures()
    {
        // A moving camera, so every picture differs from the one before.
        using var tracker = new OpenCvTracker(new VirtualCamera(new VirtualCameraOptions { InitialPage = 0, RealTime = false }));
        tracker.Start(fixture.Dataset);
        TrackerFrame? first = null;
        Assert.True(Wait.Until(() => (first = tracker.TakeFrame()) is not null));
        var held = first!.Rgba!;
        // The frame hands out the tracker's own array, so a later write can only be noticed
        // against a separate copy.
        var copy = held.ToArray();

        // Frames go on being made and replaced while the engine holds this one: none may be written into it.
        var processed = tracker.FramesProcessed;
        // Nothing is taken during this wait, so the tracker must get through six more pictures
        // while the first is still held.
        Assert.True(Wait.Until(() => tracker.FramesProcessed >= processed + 6));
        Assert.Equal(copy, held);

        // Once the next one is taken, the held buffer is free and comes back with a later picture.
        Assert.True(Wait.Until(() => tracker.TakeFrame() is { } next && ReferenceEquals(next.Rgba, held)), "the picture's buffer never came back");
        // Assert compares the contents: the same array with other bytes has been refilled, not
        // merely handed back.
        Assert.NotEqual(copy, held);
    }

    [Fact]
    public void The_picture_is_rgba_with_the_top_row_first()
    {
        // A fixed view with neither page nor decoy makes the picture repeatable, so a second
        // camera with the same options can supply the expected one.
        using var camera = new VirtualCamera(new VirtualCameraOptions { InitialPage = null, DecoyWhenEmpty = false, FixedView = VirtualView.Ahead, RealTime = false });
        using var tracker = new OpenCvTracker(camera);
        tracker.Start(fixture.Dataset);
        TrackerFrame? frame = null;
        Assert.True(Wait.Until(() => (frame = tracker.TakeFrame()) is not null));

        using var expected = new Mat();
        using var reference = new VirtualCamera(new VirtualCameraOptions { InitialPage = null, DecoyWhenEmpty = false, FixedView = VirtualView.Ahead, RealTime = false });
        reference.Open(fixture.Dataset);
        reference.Read(expected);
        // Compare the mean colour of the top and bottom quarters: the vignette and desk make them differ.
        var top = expected.SubMat(0, 120, 0, 640).Mean();
        var rgba = frame!.Rgba!;
        double red = 0, blue = 0;
        // The first 640 × 120 = 76,800 pixels are the top 120 rows only if the top row comes
        // first. Pixel i starts at byte 4i, with red at offset 0 and blue at offset 2.
        for (var i = 0; i < 640 * 120; i++)
        {
            red += rgba[i * 4];
            blue += rgba[(i * 4) + 2];
        }

        // OpenCV orders colours blue, green, red, so Val2 is the red mean and Val0 the blue one.
        // Each may be off by up to 6 levels out of 255.
        Assert.Equal(top.Val2, red / (640 * 120), 6.0);
        Assert.Equal(top.Val0, blue / (640 * 120), 6.0);
        // Bytes 3, 7, 11 and so on are alpha, and the picture must be opaque throughout.
        Assert.True(rgba.Where((_, i) => i % 4 == 3).All(a => a == 255));
    }

    [Fact]
    public void A_page_picture_that_is_not_an_image_gives_an_error_naming_it_and_no_frames()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vision-bad-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // A sound page is listed before the broken one, so the test also shows that one bad
            // picture is enough to keep the tracker from becoming ready.
            File.WriteAllBytes(Path.Combine(folder, "good.png"), SyntheticPage.DrawPng(5));
            File.WriteAllText(Path.Combine(folder, "broken.png"), "this is not a picture");
            File.WriteAllText(Path.Combine(folder, TrackingDataset.IndexFileName), JsonSerializer.Serialize(new
            {
                targets = new[] { new { name = "good", image = "good.png", width = 0.21, height = 0.297 }, new { name = "cover", image = "broken.png", width = 0.21, height = 0.297 } },
            }));
            var dataset = TrackingDataset.Load(folder);

            using var tracker = new OpenCvTracker(new VirtualCamera(new VirtualCameraOptions { RealTime = false }));
            tracker.Start(dataset);
            Assert.True(Wait.Until(() => tracker.Error is not null));
            // The target is called cover and its file broken.png, so the message can be checked
            // for each name separately.
            Assert.Contains("broken.png", tracker.Error);
            Assert.Contains("cover", tracker.Error);
            Assert.False(tracker.IsReady);
            Assert.Null(tracker.TakeFrame());
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Each row pairs a source choice with the whole sentence expected in Error, compared exactly.
    /// The first row relies on the machine having no /dev/video97.
    /// </summary>
    public static TheoryData<string, string> BrokenSources => new()
    {
        { "webcam:97", "There is no webcam: /dev/video97 does not exist." },
        { "/no/such/clip.mp4", "There is no video file at /no/such/clip.mp4." },
    };

    [Theory]
    [MemberData(nameof(BrokenSources))]
    public void A_source_that_cannot_deliver_gives_its_sentence_as_the_error(string choice, string message)
    {
        // Neither Create nor Start may throw for a missing source, or the test fails here; the
        // failure has to arrive through Error.
        using var tracker = new OpenCvTracker(CameraSources.Create(choice));
        tracker.Start(fixture.Dataset);
        Assert.True(Wait.Until(() => tracker.Error is not null));
        Assert.Equal(message, tracker.Error);
        Assert.False(tracker.IsReady);
    }

    [Fact]
    public void An_empty_image_folder_is_an_error()
    {
        var folder = Directory.CreateTempSubdirectory("vision-empty-").FullName;
        try
        {
            // The folder is given a text file, so what counts as empty is the lack of pictures,
            // not the lack of files.
            File.WriteAllText(Path.Combine(folder, "notes.txt"), "no pictures here");
            using var tracker = new OpenCvTracker(CameraSources.Create(folder));
            tracker.Start(fixture.Dataset);
            Assert.True(Wait.Until(() => tracker.Error is not null));
            Assert.Equal($"The image folder {folder} holds no PNG or JPEG pictures.", tracker.Error);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void An_image_folder_of_photographs_of_a_page_is_read_in_name_order_and_the_page_found()
    {
        var folder = Directory.CreateTempSubdirectory("vision-shots-").FullName;
        try
        {
            // The inner block disposes the camera once the shots are on disk, so the tracker below
            // has only the files to work from.
            using (var camera = Frames.Moving(page: 1))
            {
                camera.Open(fixture.Dataset);
                using var frame = new Mat();
                for (var i = 0; i < 6; i++)
                {
                    camera.Read(frame);
                    // Two digits keep name order equal to the order of the shots; without the
                    // padding, shot-10 would sort before shot-2 in a longer run.
                    Cv2.ImWrite(Path.Combine(folder, $"shot-{i:00}.png"), frame);
                }
            }

            using var tracker = new OpenCvTracker(CameraSources.Create(folder));
            tracker.Start(fixture.Dataset);
            // The list pattern wants exactly one target, and it must have reached Tracked: a frame
            // where it is only Detected does not end the wait.
            Assert.True(Wait.Until(() => tracker.TakeFrame() is { Targets: [{ Name: "page-02", Status: TrackingStatus.Tracked }] }));
            Assert.Null(tracker.Error);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_video_file_of_a_page_is_played_and_the_page_found()
    {
        var folder = Directory.CreateTempSubdirectory("vision-clip-").FullName;
        try
        {
            using (var camera = Frames.Moving(page: 4))
            {
                camera.Open(fixture.Dataset);
                using var frame = new Mat();
                for (var i = 0; i < 20; i++)
                {
                    camera.Read(frame);
                    Cv2.ImWrite(Path.Combine(folder, $"shot-{i:00}.png"), frame);
                }
            }

            var clip = Path.Combine(folder, "clip.mp4");
            // Needs ffmpeg on the path. The %02d matches the two-digit shot names, and 20 frames
            // at 30 a second make a clip of about two thirds of a second.
            using (var ffmpeg = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("ffmpeg", ["-hide_banner", "-loglevel", "error", "-framerate", "30", "-i", Path.Combine(folder, "shot-%02d.png"), "-c:v", "libx264", "-pix_fmt", "yuv420p", "-crf", "18", clip]) { RedirectStandardError = true })!)
            {
                // Reading to the end must come before the wait: with a full error pipe ffmpeg
                // would block, and WaitForExit would not return.
                ffmpeg.StandardError.ReadToEnd();
                ffmpeg.WaitForExit();
                Assert.Equal(0, ffmpeg.ExitCode);
            }

            using var tracker = new OpenCvTracker(CameraSources.Create(clip));
            tracker.Start(fixture.Dataset);
            Assert.True(Wait.Until(() => tracker.TakeFrame() is { Targets: [{ Name: "page-05", Status: TrackingStatus.Tracked }] }));
            Assert.Null(tracker.Error);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_file_that_is_not_a_video_gives_an_error()
    {
        // The name ends in .mp4 so that the choice looks like a video and only the contents are
        // wrong.
        var file = Path.Combine(Path.GetTempPath(), "vision-not-a-video-" + Guid.NewGuid().ToString("N") + ".mp4");
        File.WriteAllText(file, "plain text, not a video");
        try
        {
            using var tracker = new OpenCvTracker(CameraSources.Create(file));
            tracker.Start(fixture.Dataset);
            Assert.True(Wait.Until(() => tracker.Error is not null));
            // Only the start of the message is fixed here; the wording after the file's path is
            // left open.
            Assert.StartsWith($"The video file {file} ", tracker.Error);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Disposing_stops_the_thread_and_a_second_dispose_is_harmless()
    {
        // There is no using, because the moment of disposal is what the test examines.
        var tracker = new OpenCvTracker(new VirtualCamera(new VirtualCameraOptions { RealTime = false }));
        tracker.Start(fixture.Dataset);
        Assert.True(Wait.Until(() => tracker.IsReady));
        tracker.Dispose();
        var processed = tracker.FramesProcessed;
        // The count is read after Dispose, and the pause gives a thread that was still running
        // time to raise it. With RealTime off, frames are not held to a camera's pace, so a
        // survivor would soon show.
        Thread.Sleep(100);
        Assert.Equal(processed, tracker.FramesProcessed);
        Assert.False(tracker.IsReady);
        tracker.Dispose();
    }
}
