/*
 * Checks how a source's name is turned into a camera source, by the exact type and, for named
 * sources, the description. The tests only create sources and never open them.
 */
using Engine.Vision.Sources;

namespace Vision.Tests;

public sealed class SourceChoiceTests
{
    /// <summary>
    /// Case is ignored for "Virtual", and "webcam" without a number means device 0.
    /// </summary>
    [Theory]
    [InlineData("virtual", typeof(VirtualCamera), "the virtual camera")]
    [InlineData("Virtual", typeof(VirtualCamera), "the virtual camera")]
    [InlineData("webcam", typeof(WebcamSource), "the webcam /dev/video0")]
    [InlineData("webcam:2", typeof(WebcamSource), "the webcam /dev/video2")]
    [InlineData("/tmp/some-clip.mp4", typeof(VideoFileSource), "the video file /tmp/some-clip.mp4")]
    public void A_named_source_is_the_one_chosen(string choice, Type type, string description)
    {
        using var source = CameraSources.Create(choice);
        Assert.IsType(type, source);
        Assert.Equal(description, source.Description);
    }

    [Fact]
    public void An_existing_folder_is_read_as_an_image_folder()
    {
        // The temporary folder serves as a folder that already exists, so no setup is needed.
        using var source = CameraSources.Create(Path.GetTempPath());
        Assert.IsType<ImageFolderSource>(source);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("auto")]
    public void Without_a_choice_the_webcam_is_used_when_the_machine_has_one_else_the_virtual_camera(string? choice)
    {
        using var source = CameraSources.Create(choice);
        // The expected type depends on the machine running the test, so one run covers only one of
        // the two outcomes.
        Assert.IsType(WebcamSource.AnyPresent() ? typeof(WebcamSource) : typeof(VirtualCamera), source);
    }
}
