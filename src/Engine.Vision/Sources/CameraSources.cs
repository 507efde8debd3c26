namespace Engine.Vision.Sources;

/// <summary>Picks a camera source from a setting: "webcam" (or "webcam:N"), "virtual", a video file path or an image folder path.</summary>
public static class CameraSources
{
    /// <summary>The picture sizes a camera can be asked for, as a setting writes them.</summary>
    public static readonly string[] Resolutions = ["640x480", "1280x720"];

    /// <summary>
    /// Null, empty or "auto" gives the first webcam when the machine has one (/dev/video*), else the
    /// virtual camera. A path that names nothing gives a source that reports so when it opens.
    /// </summary>
    /// <param name="resolution">
    /// The picture size asked of a webcam and drawn by the virtual camera ("1280x720"); null or "auto"
    /// leaves each its own (a webcam 1280×720, the virtual camera its options'). A video file and
    /// pictures always keep their own size.
    /// </param>
    public static ICameraSource Create(string? choice, VirtualCameraOptions? virtualOptions = null, string? resolution = null)
    {
        var size = ParseResolution(resolution);
        var text = choice?.Trim() ?? string.Empty;
        if (text.Length == 0 || text.Equals("auto", StringComparison.OrdinalIgnoreCase))
        {
            return WebcamSource.AnyPresent() ? Webcam(0, size) : Virtual(virtualOptions, size);
        }

        if (text.Equals("virtual", StringComparison.OrdinalIgnoreCase))
        {
            return Virtual(virtualOptions, size);
        }

        if (text.Equals("webcam", StringComparison.OrdinalIgnoreCase))
        {
            return Webcam(0, size);
        }

        if (text.StartsWith("webcam:", StringComparison.OrdinalIgnoreCase) && int.TryParse(text["webcam:".Length..], out var index) && index >= 0)
        {
            return Webcam(index, size);
        }

        return Directory.Exists(text) ? new ImageFolderSource(text) : new VideoFileSource(text);
    }

    /// <summary>"1280x720" as its width and height; null for null, empty or "auto". Throws <see cref="ArgumentException"/> for anything else.</summary>
    public static (int Width, int Height)? ParseResolution(string? resolution)
    {
        var text = resolution?.Trim() ?? string.Empty;
        if (text.Length == 0 || text.Equals("auto", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        var parts = text.Split('x', 'X');
        return parts.Length == 2 && int.TryParse(parts[0], out var width) && int.TryParse(parts[1], out var height) && width > 0 && height > 0
            ? (width, height)
            : throw new ArgumentException($"The camera resolution {resolution} is not WIDTHxHEIGHT (such as {string.Join(" or ", Resolutions)}).", nameof(resolution));
    }

    private static WebcamSource Webcam(int index, (int Width, int Height)? size) =>
        size is { } s ? new WebcamSource(index, width: s.Width, height: s.Height) : new WebcamSource(index);

    private static VirtualCamera Virtual(VirtualCameraOptions? options, (int Width, int Height)? size)
    {
        options ??= new VirtualCameraOptions();
        return new VirtualCamera(size is { } s ? options with { Width = s.Width, Height = s.Height } : options);
    }
}
