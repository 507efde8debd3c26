using System.ComponentModel;
using System.Diagnostics;

namespace ContentTool.Processes;

/// <summary>
/// Runs a helper program (ffmpeg, ffprobe, pdftoppm) from an argument list, never through a shell, with
/// both of its streams drained and a time limit; a missing program or one that overruns is a sentence.
/// </summary>
internal static class ToolProcess
{
    /// <param name="missing">The sentence when the program cannot be started (which package to install).</param>
    /// <param name="tooLong">The sentence when it runs past <paramref name="limit"/>; it is killed first.</param>
    public static ToolProcessResult Run(string program, IReadOnlyList<string> arguments, TimeSpan limit, string missing, string tooLong)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        Process process;
        try
        {
            process = Process.Start(start) ?? throw new ContentToolException($"{program} could not be started.");
        }
        catch (Win32Exception)
        {
            throw new ContentToolException(missing);
        }

        using (process)
        {
            var errors = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(limit))
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
                throw new ContentToolException(tooLong);
            }

            Task.WaitAll(errors, output);
            return new ToolProcessResult(process.ExitCode, output.Result, errors.Result);
        }
    }
}
