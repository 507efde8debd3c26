/*
 * Makes the test clip with the installed ffmpeg on first use and keeps its bytes in memory for
 * later tests. MakeTiny works in a uniquely named temporary folder, which it deletes once the
 * bytes are read.
 */
using System.Diagnostics;

namespace Integration.Tests.Video;

/// <summary>Small clips made by ffmpeg once per test run: the files a content server would hold.</summary>
internal static class VideoClips
{
    public const int Width = 160;
    public const int Height = 90;
    /// <summary>
    /// 2 seconds × 15 pictures per second; change it together with the -t and rate arguments below.
    /// </summary>
    public const int Pictures = 30;

    /// <summary>
    /// Lazy runs the factory once even when tests ask in parallel, and it keeps an exception too,
    /// so a failed encode fails each later user alike.
    /// </summary>
    private static readonly Lazy<byte[]> s_Tiny = new(MakeTiny);

    /// <summary>2 s of a 160 × 90 test picture at 15 frames per second with a tone, H.264 and AAC, index first.</summary>
    public static byte[] Tiny => s_Tiny.Value;

    private static byte[] MakeTiny()
    {
        var folder = Path.Combine(Path.GetTempPath(), "video-clips-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var output = Path.Combine(folder, "tiny.mp4");
            var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardInput = true };
            foreach (var argument in new[]
            {
                "-hide_banner", "-nostdin", "-loglevel", "error", "-y",
                "-f", "lavfi", "-i", $"testsrc=size={Width}x{Height}:rate=15",
                "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=22050",
                "-t", "2", "-c:v", "libx264", "-pix_fmt", "yuv420p", "-crf", "35",
                "-c:a", "aac", "-b:a", "32k", "-ac", "1", "-movflags", "+faststart", output,
            })
            {
                info.ArgumentList.Add(argument);
            }

            using var process = Process.Start(info)!;
            // Reading starts before the wait, since a full error pipe would block ffmpeg and it
            // would never exit.
            var errors = process.StandardError.ReadToEndAsync();
            Assert.True(process.WaitForExit(60_000), "ffmpeg did not finish the test clip.");
            Assert.True(process.ExitCode == 0, "ffmpeg could not make the test clip: " + errors.Result);
            return File.ReadAllBytes(output);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
