/*
 * Loads the Viewer's settings from arguments or from a dictionary of variables, and checks which
 * camera sizes are accepted and how a refusal reads.
 */
using Engine.Configuration;

namespace Viewer.Tests;

/// <summary>The camera's picture size as the Viewer's settings take it: a size the sources know, or auto.</summary>
public sealed class CameraResolutionSettingTests
{
    [Theory]
    [InlineData(new string[0], "auto")]
    [InlineData(new[] { "--camera-resolution", "1280x720" }, "1280x720")]
    [InlineData(new[] { "--camera-resolution", "640X480" }, "640x480")]
    public void The_setting_takes_auto_or_a_known_size(string[] args, string expected)
    {
        // With no arguments the result is "auto", and "640X480" comes back with a small x.
        var settings = ViewerSettings.Load(args, [], new Dictionary<string, string?>());
        Assert.Equal(expected, settings.CameraResolution);
    }

    [Theory]
    [InlineData("ARVIEWER_CAMERA_RESOLUTION", "1920x1080")]
    [InlineData("ARVIEWER_CAMERA_RESOLUTION", "hd")]
    public void Another_size_is_refused_naming_the_sizes_there_are(string variable, string value)
    {
        var error = Assert.Throws<SettingsException>(() => ViewerSettings.Load([], [], new Dictionary<string, string?> { [variable] = value }));
        // The whole message is compared, so a new size or another order of sizes must be changed
        // here too.
        Assert.Equal($"{variable}: \"{value}\" is not one of auto, 640x480, 1280x720", error.Message);
    }
}
