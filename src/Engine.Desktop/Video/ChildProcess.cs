using System.ComponentModel;
using System.Diagnostics;
using Engine.Platform;

namespace Engine.Desktop.Video;

/// <summary>Starting and ending the decoding programs: argument lists, no shell, no standard input.</summary>
internal static class ChildProcess
{
    /// <summary>The running program, or null when it could not be started (not installed, not executable).</summary>
    public static Process? TryStart(string program, IReadOnlyList<string> arguments)
    {
        var info = ShortProcess.StartInfo(program, arguments);
        info.RedirectStandardInput = true;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;

        try
        {
            var process = Process.Start(info);
            process?.StandardInput.Close();
            return process;
        }
        catch (Win32Exception)
        {
            return null;
        }
    }

    /// <summary>Ends the program if it still runs; its pipes then close, so readers on them finish.</summary>
    public static void Kill(Process process)
    {
        try
        {
            // NOTE: the decoders start no programs of their own, so the process alone is ended. Ending a
            // whole tree looks through every process of the machine first, which took 30 to 90 ms on the
            // main thread for each trailer stopped.
            if (!process.HasExited)
            {
                process.Kill();
            }
        }
        catch (InvalidOperationException)
        {
            // It ended between the check and the kill, or never started.
        }
        catch (Win32Exception)
        {
            // It is already being reaped.
        }
    }

    /// <summary>Reads every line of the error output, so the program never blocks on a full pipe.</summary>
    public static async Task DrainAsync(StreamReader errors, Action<string> line, CancellationToken cancellation)
    {
        try
        {
            while (await errors.ReadLineAsync(cancellation) is { } text)
            {
                line(text);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (IOException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
    }
}
