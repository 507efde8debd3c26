namespace Engine.Vision.Sources;

/// <summary>Picks a camera source from a setting: "webcam" (or "webcam:N"), "virtual", a video file path or an image folder path.</summary>
public static class CameraSources
{
    /// <summary>
    /// Null, empty or "auto" gives the first webcam when the machine has one (/dev/video*), else the
    /// virtual camera. A path that names nothing gives a source that reports so when it opens.
    /// </summary>
    public static ICameraSource Create(string? choice, VirtualCameraOptions? virtualOptions = null)
    {
        var text = choice?.Trim() ?? string.Empty;
        if (text.Length == 0 || text.Equals("auto", StringComparison.OrdinalIgnoreCase))
        {
            return WebcamSource.AnyPresent() ? new WebcamSource() : new VirtualCamera(virtualOptions);
        }

        if (text.Equals("virtual", StringComparison.OrdinalIgnoreCase))
        {
            return new VirtualCamera(virtualOptions);
        }

        if (text.Equals("webcam", StringComparison.OrdinalIgnoreCase))
        {
            return new WebcamSource();
        }

        if (text.StartsWith("webcam:", StringComparison.OrdinalIgnoreCase) && int.TryParse(text["webcam:".Length..], out var index) && index >= 0)
        {
            return new WebcamSource(index);
        }

        return Directory.Exists(text) ? new ImageFolderSource(text) : new VideoFileSource(text);
    }
}
