/*
 * Checks that picture size survives from a resolution setting or a recording through to the
 * tracker and the recogniser. A setting is parsed by CameraSources.ParseResolution or handed as
 * text to CameraSources.Create. Recorded input is made on the spot: WriteShots renders numbered
 * PNGs and Encode turns them into a clip, which needs ffmpeg to be installed. FoundCorners skips
 * the tracker and runs the recogniser straight on a virtual camera, whose own corners are the
 * truth to compare with. The footage tests each work in a temporary folder of their own and delete
 * it in a finally block.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Tracking;
using Engine.Vision;
using Engine.Vision.Recognition;
using Engine.Vision.Sources;
using OpenCvSharp;
using Vision.Tests.Support;

namespace Vision.Tests;

/// <summary>
/// Pictures of 1280×720 stay 1280×720 from every source to the tracker's frame, and the recogniser
/// finds pages in them where they are: a page small in view needs every pixel the camera has.
/// </summary>
public sealed class CameraResolutionTests(DatasetFixture fixture) : IClassFixture<DatasetFixture>
{
    public static TheoryData<string?, int?, int?> Resolutions => new()
    {
        { null, null, null },
        { "auto", null, null },
        { "640x480", 640, 480 },
        { "1280x720", 1280, 720 },
        { " 1280X720 ", 1280, 720 },
    };

    [Theory]
    [MemberData(nameof(Resolutions))]
    public void A_resolution_setting_reads_as_its_width_and_height(string? text, int? width, int? height)
    {
        // A null width stands for no size asked for, which is what both a missing setting and
        // "auto" must give. The height is read only when there is a width, so a row gives both or
        // neither.
        Assert.Equal(width is null ? null : (width.Value, height!.Value), CameraSources.ParseResolution(text));
    }

    [Theory]
    [InlineData("big")]
    [InlineData("1280x")]
    [InlineData("0x720")]
    [InlineData("1280x720x3")]
    public void A_resolution_that_is_no_size_is_refused_with_the_sizes_it_may_be(string text)
    {
        var error = Assert.Throws<ArgumentException>(() => CameraSources.ParseResolution(text));
        Assert.Contains(text, error.Message);
        Assert.Contains("1280x720", error.Message);
    }

    [Theory]
    [InlineData(null, 640, 480)]
    [InlineData("640x480", 640, 480)]
    [InlineData("1280x720", 1280, 720)]
    public void The_virtual_camera_at_a_resolution_gives_the_tracker_pictures_of_that_size(string? resolution, int width, int height)
    {
        var camera = Assert.IsType<VirtualCamera>(CameraSources.Create("virtual", new VirtualCameraOptions { RealTime = false, InitialPage = 1 }, resolution));
        using var tracker = new OpenCvTracker(camera);
        tracker.Start(fixture.Dataset);
        TrackerFrame? frame = null;
        // The tracker is polled because a frame may not be ready yet. The lambda stores each frame
        // it takes, so after the wait this variable holds the one that has a target.
        Assert.True(Wait.Until(() => (frame = tracker.TakeFrame()) is { Targets.Count: > 0 }), "no frame with the page");
        Assert.Equal((width, height), (frame!.Width, frame.Height));
        // Four bytes a pixel and no padding between rows: 1280 × 720 × 4 = 3,686,400.
        Assert.Equal(width * height * 4, frame.Rgba!.Length);
        // InitialPage counts from zero, so page 1 is page-02.
        Assert.Equal("page-02", Assert.Single(frame.Targets).Name);
    }

    [Fact]
    public void A_page_found_at_1280x720_has_its_corners_where_the_same_view_at_640x480_puts_them_scaled()
    {
        // The same vertical field of view: the 720 rows see what the 480 did, 1.5 times as large, and
        // the wider picture only adds at the sides.
        var view = new VirtualView(14, -9, 4, 1.8f, 0.05f, -0.03f);
        var small = FoundCorners(640, 480, view);
        var large = FoundCorners(1280, 720, view);
        // Offsets from the small picture's centre grow by 720 / 480 = 1.5 and are laid around the
        // large one's centre: (200, 120) becomes (460, 180).
        var scaled = small.Select(c => ((c - new Vector2(320, 240)) * 1.5f) + new Vector2(640, 360)).ToArray();
        Assert.True(Frames.WorstCornerError(large, scaled) < 3, $"1280x720 corners {string.Join(", ", large)} against the 640x480 ones scaled: {string.Join(", ", scaled)}");
    }

    public static TheoryData<bool> Footage => new() { false, true };

    [Theory]
    [MemberData(nameof(Footage))]
    public void Recorded_footage_of_1280x720_is_read_at_its_size(bool video)
    {
        var folder = Directory.CreateTempSubdirectory("vision-hd-").FullName;
        try
        {
            WriteShots(folder, 8);
            var path = video ? Encode(folder) : folder;
            using var footage = RecordedFootage.Open(path);
            using var frame = new Mat();
            var read = 0;
            while (footage.Read(frame, out _))
            {
                Assert.Equal(new Size(1280, 720), frame.Size());
                read++;
            }

            // The size check inside the loop would pass on footage that gives no frames at all;
            // the count rules that out.
            Assert.Equal(8, read);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_video_file_of_1280x720_reaches_the_tracker_at_its_size_and_its_page_is_found()
    {
        var folder = Directory.CreateTempSubdirectory("vision-hd-clip-").FullName;
        try
        {
            WriteShots(folder, 20);
            using var tracker = new OpenCvTracker(CameraSources.Create(Encode(folder)));
            tracker.Start(fixture.Dataset);
            TrackerFrame? frame = null;
            // The pattern wants exactly one target, already Tracked, so frames where page-03 is
            // only Detected are passed over.
            Assert.True(Wait.Until(() => (frame = tracker.TakeFrame()) is { Targets: [{ Name: "page-03", Status: TrackingStatus.Tracked }] }), tracker.Error ?? "the page was not found");
            Assert.Equal((1280, 720), (frame!.Width, frame.Height));
        }
        finally
        {
            // The tracker is declared inside the try block, so it is disposed before the folder
            // holding its clip is deleted.
            Directory.Delete(folder, true);
        }
    }

    private Vector2[] FoundCorners(int width, int height, VirtualView view)
    {
        using var camera = new VirtualCamera(new VirtualCameraOptions { RealTime = false, FixedView = view, InitialPage = 2, Width = width, Height = height });
        camera.Open(fixture.Dataset);
        using var recognizer = new ImageTargetRecognizer(fixture.Dataset);
        for (var i = 0; i < 10; i++)
        {
            var (result, shot) = Frames.Next(camera, recognizer);
            // Corners are returned only once they lie within 2 pixels of the true ones, so a
            // caller compares two sets that each fit their own view.
            if (result.Pages is [{ Corners: { } corners }])
            {
                Assert.True(Frames.WorstCornerError(corners, shot.Corners!) < 2, $"{width}x{height}: found {string.Join(", ", corners)}, truly {string.Join(", ", shot.Corners!)}");
                return corners;
            }
        }

        throw new Xunit.Sdk.XunitException($"The page was not found at {width}x{height}.");
    }

    private void WriteShots(string folder, int count)
    {
        using var camera = new VirtualCamera(new VirtualCameraOptions { RealTime = false, InitialPage = 2, Width = 1280, Height = 720 });
        camera.Open(fixture.Dataset);
        using var frame = new Mat();
        for (var i = 0; i < count; i++)
        {
            camera.Read(frame);
            // The two-digit numbers from 00 must keep matching the shot-%02d.png pattern that
            // Encode gives ffmpeg.
            Cv2.ImWrite(Path.Combine(folder, $"shot-{i:00}.png"), frame);
        }
    }

    private static string Encode(string folder)
    {
        var clip = Path.Combine(folder, "clip.mp4");
        using var ffmpeg = Process.Start(new ProcessStartInfo("ffmpeg", ["-hide_banner", "-loglevel", "error", "-framerate", "30", "-i", Path.Combine(folder, "shot-%02d.png"), "-c:v", "libx264", "-pix_fmt", "yuv420p", "-crf", "18", clip]) { RedirectStandardError = true })!;
        // Standard error is drained before the wait: a full pipe would block ffmpeg and the wait
        // would not end.
        ffmpeg.StandardError.ReadToEnd();
        ffmpeg.WaitForExit();
        Assert.Equal(0, ffmpeg.ExitCode);
        // The PNGs go only after ffmpeg has succeeded, leaving the clip alone in the folder.
        foreach (var shot in Directory.EnumerateFiles(folder, "shot-*.png"))
        {
            File.Delete(shot);
        }

        return clip;
    }
}
