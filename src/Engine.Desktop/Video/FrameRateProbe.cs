using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Engine.Desktop.Video;

/// <summary>Asks ffprobe for the picture track's frame rate, beside the decoder, which does not report it.</summary>
internal static class FrameRateProbe
{
    /// <summary>The rate assumed when the probe cannot say.</summary>
    public const double Fallback = 25.0;

    /// <summary>Frames per second; null when ffprobe is missing, fails or reports none.</summary>
    public static async Task<double?> RunAsync(string program, string url, TimeSpan readTimeout, Action<Process> started, CancellationToken cancellation)
    {
        using var process = ChildProcess.TryStart(program, FfmpegArguments.FrameRate(url, readTimeout));
        if (process is null)
        {
            return null;
        }

        started(process);
        try
        {
            var errors = ChildProcess.DrainAsync(process.StandardError, _ => { }, cancellation);
            var output = await process.StandardOutput.ReadToEndAsync(cancellation);
            await process.WaitForExitAsync(cancellation);
            await errors;
            return process.ExitCode == 0 ? Parse(output) : null;
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or InvalidOperationException)
        {
            ChildProcess.Kill(process);
            return null;
        }
    }

    /// <summary>The average rate, else the base rate, from ffprobe's JSON; null when neither is a positive ratio.</summary>
    internal static double? Parse(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            if (!document.RootElement.TryGetProperty("streams", out var streams) || streams.ValueKind != JsonValueKind.Array || streams.GetArrayLength() == 0)
            {
                return null;
            }

            var stream = streams[0];
            return Ratio(stream, "avg_frame_rate") ?? Ratio(stream, "r_frame_rate");
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static double? Ratio(JsonElement stream, string name)
    {
        if (!stream.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String)
        {
            return null;
        }

        var parts = value.GetString()!.Split('/');
        if (parts.Length != 2
            || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var numerator)
            || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var denominator)
            || denominator <= 0 || numerator <= 0)
        {
            return null;
        }

        var rate = numerator / denominator;
        return rate is > 0.5 and < 1000 ? rate : null;
    }
}
