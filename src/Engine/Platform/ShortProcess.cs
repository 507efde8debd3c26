using System.ComponentModel;
using System.Diagnostics;

namespace Engine.Platform;

/// <summary>
/// Starts helper programs (fc-match, ffmpeg, xdg-open and the like) from an argument list, never through
/// a shell, so text from outside stays one argument whatever characters it holds.
/// </summary>
public static class ShortProcess
{
    /// <summary>How long the streams of a killed program may take to close.</summary>
    private static readonly TimeSpan s_DrainAfterKill = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Runs the program to its end with both streams captured and its input closed. Past
    /// <paramref name="limit"/> it is killed with everything it started, and the result says it timed out.
    /// </summary>
    /// <exception cref="Win32Exception">The program cannot be started (not installed, not executable).</exception>
    public static ShortProcessResult Run(string program, IEnumerable<string> arguments, TimeSpan limit) =>
        RunAsync(program, arguments, limit, CancellationToken.None).GetAwaiter().GetResult();

    /// <inheritdoc cref="Run"/>
    /// <exception cref="OperationCanceledException"><paramref name="cancellation"/> fired; the program was killed first.</exception>
    public static async Task<ShortProcessResult> RunAsync(string program, IEnumerable<string> arguments, TimeSpan limit, CancellationToken cancellation)
    {
        var start = StartInfo(program, arguments);
        start.RedirectStandardInput = true;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var process = Process.Start(start) ?? throw new Win32Exception($"{program} could not be started.");

        // A program that waits for input would otherwise hang on a terminal it was never meant to read.
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync(CancellationToken.None);
        var errors = process.StandardError.ReadToEndAsync(CancellationToken.None);
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        deadline.CancelAfter(limit);
        var timedOut = false;
        try
        {
            // NOTE: the streams count as part of the run: a child that leaves them open to a program of
            // its own has not finished either.
            await Task.WhenAll(process.WaitForExitAsync(deadline.Token), output, errors).WaitAsync(deadline.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            Kill(process);
            cancellation.ThrowIfCancellationRequested();
            timedOut = true;
        }

        return new ShortProcessResult(process.ExitCode, await Drained(output).ConfigureAwait(false), await Drained(errors).ConfigureAwait(false), timedOut);
    }

    /// <summary>
    /// Starts the program (made with <see cref="StartInfo"/>) and returns at once, its streams left as they
    /// are; for handlers such as xdg-open that hand the work on and end.
    /// </summary>
    /// <exception cref="Win32Exception">The program cannot be started.</exception>
    public static void Launch(ProcessStartInfo start)
    {
        ArgumentNullException.ThrowIfNull(start);
        using var process = Process.Start(start);
    }

    /// <summary>The program with each argument as one of its own, no shell and no window.</summary>
    public static ProcessStartInfo StartInfo(string program, IEnumerable<string> arguments)
    {
        ArgumentException.ThrowIfNullOrEmpty(program);
        ArgumentNullException.ThrowIfNull(arguments);
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        return start;
    }

    private static void Kill(Process process)
    {
        try
        {
            process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // It ended by itself in the meantime.
        }
        catch (Win32Exception)
        {
            // It is already being reaped.
        }

        process.WaitForExit();
    }

    private static async Task<string> Drained(Task<string> stream)
    {
        try
        {
            return await stream.WaitAsync(s_DrainAfterKill).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            // Held open by a program that escaped the kill; what it wrote is lost, the run is still over.
            return string.Empty;
        }
    }
}
