using OpenCvSharp;

namespace ContentTool.Checking;

/// <summary>How many frames footage holds, for the check's progress, when that can be known before reading it.</summary>
internal static class FootageLength
{
    /// <summary>The pictures of a folder (as the footage reader takes them) or the frame count a video's container states; null when it states none.</summary>
    public static int? Frames(string camera)
    {
        if (Directory.Exists(camera))
        {
            return Directory.EnumerateFiles(camera).Count(f => Path.GetExtension(f).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg");
        }

        try
        {
            using var capture = new VideoCapture(camera);
            var count = capture.IsOpened() ? capture.FrameCount : 0;
            return count > 0 ? count : null;
        }
        catch (OpenCVException)
        {
            return null;
        }
    }
}
