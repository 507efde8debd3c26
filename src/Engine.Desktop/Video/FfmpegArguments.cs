using System.Globalization;

namespace Engine.Desktop.Video;

/// <summary>The argument lists of the decoding processes; each is passed as a list, never through a shell.</summary>
internal static class FfmpegArguments
{
    /// <summary>The picture track as RGBA PAM frames, which carry their own size, on standard output; with <paramref name="loop"/>, over and over.</summary>
    /// <remarks>
    /// One thread decodes and one converts: a trailer is small and played at its own pace, which one
    /// thread keeps up with many times over. Left to choose, each decoder started a thread per core
    /// and held a picture in flight for each (47 threads and 80 MB a trailer on 15 cores), and three
    /// trailers woke them in bursts that took the cores the frame's rasterising was waiting for.
    /// </remarks>
    public static IReadOnlyList<string> Pictures(string url, TimeSpan readTimeout, bool loop) =>
    [
        "-hide_banner", "-nostdin", "-loglevel", "error", "-rw_timeout", Microseconds(readTimeout), "-filter_threads", "1",
        .. Looping(loop), "-threads", "1", "-i", url,
        "-map", "0:v:0", "-an", "-f", "image2pipe", "-c:v", "pam", "-pix_fmt", "rgba", "pipe:1",
    ];

    /// <summary>The first sound track as 48 kHz stereo 16-bit PCM; a source without one gives nothing.</summary>
    public static IReadOnlyList<string> Sound(string url, TimeSpan readTimeout, bool loop) =>
    [
        "-hide_banner", "-nostdin", "-loglevel", "error", "-rw_timeout", Microseconds(readTimeout),
        .. Looping(loop), "-i", url,
        "-map", "0:a:0?", "-vn", "-f", "s16le", "-ac", "2", "-ar", PcmFormat.SampleRate.ToString(CultureInfo.InvariantCulture), "pipe:1",
    ];

    /// <summary>The picture track's frame rate as JSON.</summary>
    public static IReadOnlyList<string> FrameRate(string url, TimeSpan readTimeout) =>
    [
        "-v", "error", "-rw_timeout", Microseconds(readTimeout),
        "-select_streams", "v:0", "-show_entries", "stream=avg_frame_rate,r_frame_rate", "-of", "json",
        url,
    ];

    // The decoder reads the source again from its start (a new request for an address) and numbers
    // its pictures on, so a loop costs no new process and no wait for one to start.
    private static string[] Looping(bool loop) => loop ? ["-stream_loop", "-1"] : [];

    private static string Microseconds(TimeSpan span) =>
        Math.Max(1L, (long)span.TotalMicroseconds).ToString(CultureInfo.InvariantCulture);
}
