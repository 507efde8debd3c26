using System.Runtime.InteropServices;

namespace ContentTool.Cli;

/// <summary>
/// What a run leaves behind when it is stopped with Ctrl+C (SIGINT) or SIGTERM: nothing. The helper
/// programs it started (pdftoppm, ffmpeg) are ended, the temporaries it made are removed, one line
/// says so, and the exit code is the shell's for the signal (130, 143). A run killed outright
/// (SIGKILL) cannot do this; <see cref="StaleTemporaries"/> removes what it left at a later run.
/// </summary>
internal static class Interruption
{
    // How long the helper programs get to be reaped after they are told to end.
    private static readonly TimeSpan s_ChildrenGrace = TimeSpan.FromSeconds(5);

    private static readonly CancellationTokenSource s_Stop = new();
    private static readonly object s_Gate = new();
    private static readonly HashSet<string> s_Temporaries = new(StringComparer.Ordinal);
    private static readonly HashSet<string> s_Beside = new(StringComparer.Ordinal);
    private static int s_Children;

    /// <summary>Cancelled when the run is stopped: helper programs started under it are ended.</summary>
    public static CancellationToken Token => s_Stop.Token;

    /// <summary>Handles both signals for the life of the returned registration; only the tool's own process does this.</summary>
    public static IDisposable Install(TextWriter error)
    {
        var registrations = new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM }
            .Select(signal => PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                Stop(context.Signal, error);
            }))
            .ToArray();
        return new Registrations(registrations);
    }

    /// <summary>A temporary file or folder this run made, removed if the run is stopped before it is gone.</summary>
    public static string Track(string temporary)
    {
        lock (s_Gate)
        {
            s_Temporaries.Add(temporary);
        }

        return temporary;
    }

    public static void Untrack(string temporary)
    {
        lock (s_Gate)
        {
            s_Temporaries.Remove(temporary);
        }
    }

    /// <summary>An output whose atomic writer's temporaries (see <see cref="StaleTemporaries.IsAtomicTemporary"/>) beside it are this run's while it runs.</summary>
    public static void TrackBeside(string output)
    {
        lock (s_Gate)
        {
            s_Beside.Add(Path.GetFullPath(output));
        }
    }

    /// <summary>
    /// Keeps a thread that failed because the run is being stopped (its helper killed, its temporary
    /// removed) from saying so or ending the process first: the stop says the one line and sets the exit code.
    /// </summary>
    public static void HoldIfStopping()
    {
        if (s_Stop.IsCancellationRequested)
        {
            Thread.Sleep(Timeout.Infinite);
        }
    }

    /// <summary>Counts a helper program as running, so a stop waits for it to be ended.</summary>
    public static void ChildStarted() => Interlocked.Increment(ref s_Children);

    public static void ChildEnded() => Interlocked.Decrement(ref s_Children);

    private static void Stop(PosixSignal signal, TextWriter error)
    {
        s_Stop.Cancel();
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (Volatile.Read(ref s_Children) > 0 && waited.Elapsed < s_ChildrenGrace)
        {
            Thread.Sleep(20);
        }

        string[] temporaries;
        string[] beside;
        lock (s_Gate)
        {
            temporaries = [.. s_Temporaries];
            beside = [.. s_Beside];
        }

        foreach (var temporary in temporaries)
        {
            StaleTemporaries.Remove(temporary);
        }

        foreach (var output in beside)
        {
            StaleTemporaries.RemoveAtomicTemporaries(output, olderThan: TimeSpan.Zero);
        }

        var (name, code) = signal == PosixSignal.SIGINT ? ("Ctrl+C", 130) : ("SIGTERM", 143);
        error.WriteLine($"Stopped by {name}: the helper programs were ended and the temporary files removed; the outputs are as they were.");
        error.Flush();
        Environment.Exit(code);
    }

    private sealed class Registrations(PosixSignalRegistration[] registrations) : IDisposable
    {
        public void Dispose()
        {
            foreach (var registration in registrations)
            {
                registration.Dispose();
            }
        }
    }
}
