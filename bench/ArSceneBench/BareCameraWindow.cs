using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Engine.Desktop.Window;

namespace ArSceneBench;

/// <summary>
/// The baseline: a window of the Viewer's size, opened with the window host's flags, that uploads a
/// 640x480 camera picture into a texture every frame and draws it over the whole window (filtered and
/// cut as the Viewer draws its camera picture, without blending as it draws an opaque one), paced at 60
/// frames a second the way the window host paces (its own wait after the frame). It prints each frame's
/// own work in milliseconds, one per line, after the run.
/// </summary>
internal static class BareCameraWindow
{
    public const string Option = "--bare-window";
    private const int PictureWidth = 640;
    private const int PictureHeight = 480;
    private const int FrameRate = 60;

    public static int Run(int width, int height, double seconds)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "Bare camera window");
        Raylib.SetTargetFPS(0);

        // A few noisy pictures in turn, so every upload carries new bytes as a camera's would.
        var random = new Random(1);
        var pictures = new byte[4][];
        for (var i = 0; i < pictures.Length; i++)
        {
            pictures[i] = new byte[PictureWidth * PictureHeight * 4];
            random.NextBytes(pictures[i]);
            for (var a = 3; a < pictures[i].Length; a += 4)
            {
                pictures[i][a] = 255;
            }
        }

        var image = Raylib.GenImageColor(PictureWidth, PictureHeight, Color.Black);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);

        // Filtered as the Viewer's streaming textures are: the baseline draws the picture as the Viewer does.
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);

        // The picture covers the window, cut at the sides that stick out, as the camera background is drawn.
        var scale = Math.Max(width / (float)PictureWidth, height / (float)PictureHeight);
        var shownWidth = width / scale;
        var shownHeight = height / scale;
        var source = new Rectangle((PictureWidth - shownWidth) / 2, (PictureHeight - shownHeight) / 2, shownWidth, shownHeight);
        var target = new Rectangle(0, 0, width, height);

        var work = new List<double>();
        var clock = Stopwatch.StartNew();
        var began = Stopwatch.GetTimestamp();
        for (var frame = 0; clock.Elapsed.TotalSeconds < seconds; frame++)
        {
            var start = Stopwatch.GetTimestamp();
            Raylib.UpdateTexture(texture, pictures[frame % pictures.Length]);

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(texture, source, target, System.Numerics.Vector2.Zero, 0, Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            Raylib.EndDrawing();
            work.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);

            FramePace.WaitUntil(began + (Stopwatch.Frequency / FrameRate));
            began = Stopwatch.GetTimestamp();
        }

        Raylib.UnloadTexture(texture);
        Raylib.CloseWindow();
        foreach (var ms in work)
        {
            Console.WriteLine(ms.ToString("F3", CultureInfo.InvariantCulture));
        }

        return 0;
    }

    /// <summary>
    /// Runs the bench's own executable as the baseline and reads its frame times and its CPU (per cent
    /// of one core, from /proc as the Viewer's); the first second is left out of both.
    /// </summary>
    public static (IReadOnlyList<double> Work, double CpuPercent) Measure(int width, int height, double seconds)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var argument in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "ArSceneBench.dll"), Option,
            width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture),
            seconds.ToString(CultureInfo.InvariantCulture),
        })
        {
            info.ArgumentList.Add(argument);
        }

        using var process = Process.Start(info)!;
        IReadOnlyList<ProcessSample> samples;
        var errors = process.StandardError.ReadToEndAsync();
        string output;
        using (var sampler = new ProcessSampler(process.Id))
        {
            output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            samples = sampler.Samples;
        }

        if (process.ExitCode != 0)
        {
            throw new BenchException($"The bare window failed (exit {process.ExitCode}): {errors.Result}");
        }

        var times = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => double.Parse(l, CultureInfo.InvariantCulture)).ToArray();
        var settled = samples.Where(s => s.AtMs >= samples[0].AtMs + 1000).ToArray();
        var cpu = settled.Length < 2 ? double.NaN
            : (settled[^1].ViewerCpuTicks - settled[0].ViewerCpuTicks) / 100.0 / ((settled[^1].AtMs - settled[0].AtMs) / 1000) * 100;
        return (times.Skip(FrameRate).ToArray(), cpu);
    }
}
