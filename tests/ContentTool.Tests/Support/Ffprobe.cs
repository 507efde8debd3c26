/*
 * Runs ffprobe on a file or address and returns its JSON report, failing the test if ffprobe exits
 * with an error or takes over 30 seconds.
 */
using System.Diagnostics;
using System.Text.Json;

namespace ContentTool.Tests.Support;

/// <summary>What ffprobe says about a media file or address: its streams and its container.</summary>
internal static class Ffprobe
{
    public static JsonDocument Probe(string fileOrUrl)
    {
        var start = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { "-v", "error", "-show_streams", "-show_format", "-of", "json", fileOrUrl })
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        // Both pipes are drained while the process runs; a full one would block ffprobe and the
        // wait would time out.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), "ffprobe did not finish");
        Assert.True(process.ExitCode == 0, $"ffprobe could not read {fileOrUrl}: {error.Result}");
        // The caller owns the document and disposes it.
        return JsonDocument.Parse(output.Result);
    }
}
