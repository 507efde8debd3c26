using System.Runtime.InteropServices;

namespace ContentTool.Cli;

/// <summary>
/// Keeps the native libraries' own lines (the video decoder's "error while decoding MB …", OpenCV's
/// warnings) off the error stream, where they would come before the tool's one sentence about the
/// same thing. OpenCV reads these settings from the process environment when it first opens a video,
/// and .NET's own environment is not the native one, so they are set through the C library.
/// </summary>
internal static class NativeQuiet
{
    private static int s_Applied;

    public static void Apply()
    {
        if (Interlocked.Exchange(ref s_Applied, 1) == 1 || !OperatingSystem.IsLinux())
        {
            return;
        }

        // -8 is the decoder library's "quiet" level; a setting the user made stays.
        SetEnvironment("OPENCV_FFMPEG_LOGLEVEL", "-8", overwrite: 0);
        SetEnvironment("OPENCV_LOG_LEVEL", "SILENT", overwrite: 0);
    }

    [DllImport("libc", EntryPoint = "setenv", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int SetEnvironment([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
