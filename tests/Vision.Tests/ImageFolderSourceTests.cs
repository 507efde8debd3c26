/*
 * Runs an ImageFolderSource through a real tracker to see what unreadable pictures do to it. One
 * bad file among good ones must cost a single warning and no error, while a folder with nothing
 * readable must end in the tracker's Error. Each test fills its own uniquely named folder before
 * starting the tracker, and Dispose removes it.
 */
using Engine.Vision;
using Engine.Vision.Sources;
using OpenCvSharp;
using Vision.Tests.Support;

namespace Vision.Tests;

public sealed class ImageFolderSourceTests(DatasetFixture fixture) : IClassFixture<DatasetFixture>, IDisposable
{
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "image-folder-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Delete throws if the folder is missing, so every test has to create it.
    /// </summary>
    public void Dispose() => Directory.Delete(m_Folder, recursive: true);

    private void WritePictures(params string[] names)
    {
        Directory.CreateDirectory(m_Folder);
        using var picture = new Mat(240, 320, MatType.CV_8UC3, new Scalar(40, 120, 200));
        foreach (var name in names)
        {
            Cv2.ImWrite(Path.Combine(m_Folder, name), picture);
        }
    }

    [Fact]
    public void an_unreadable_picture_in_the_folder_is_skipped_with_one_warning_and_the_camera_goes_on()
    {
        WritePictures("a.png", "c.jpg");
        File.WriteAllText(Path.Combine(m_Folder, "b.png"), "half a picture, cut off by a full card");
        using var tracker = new OpenCvTracker(new ImageFolderSource(m_Folder, framesPerSecond: 200));
        tracker.Start(fixture.Dataset);

        var frames = 0;
        var warnings = new List<string>();
        Assert.True(Wait.Until(() =>
        {
            // Several warnings may be waiting, so the queue is emptied on each poll.
            while (tracker.TakeWarning() is { } warning)
            {
                warnings.Add(warning);
            }

            frames += tracker.TakeFrame() is null ? 0 : 1;
            // Eight frames are more than one pass over the two readable pictures gives, so the
            // exact list below also shows that the warning is not repeated on later rounds.
            return frames >= 8;
        }), "the camera stopped delivering: " + tracker.Error);

        Assert.Null(tracker.Error);
        Assert.Equal([$"The picture {Path.Combine(m_Folder, "b.png")} cannot be read as PNG or JPEG; the camera goes on without it."], warnings);
    }

    [Fact]
    public void a_folder_with_no_readable_picture_stops_the_camera_with_the_reason()
    {
        Directory.CreateDirectory(m_Folder);
        File.WriteAllText(Path.Combine(m_Folder, "a.png"), "not a picture");
        using var tracker = new OpenCvTracker(new ImageFolderSource(m_Folder, framesPerSecond: 200));
        tracker.Start(fixture.Dataset);

        // Start returns normally even here; the failure turns up later in Error, hence the wait.
        Assert.True(Wait.Until(() => tracker.Error is not null), "the camera never gave up");
        Assert.Contains($"The image folder {m_Folder} holds no picture that can be read", tracker.Error);
    }
}
