using Engine.Configuration;
using Engine.Logging;

namespace Viewer;

/// <summary>
/// What happens to a fault nothing else caught: it goes into the log with its stack, and the user is
/// told where that log is before the Viewer exits with <see cref="ViewerProgram.ExitFailed"/>.
/// </summary>
public sealed class CrashReport
{
    private readonly string? m_LogFile;
    private int m_Reported;

    /// <param name="logFile">The log file, or null when the log goes to the console only.</param>
    public CrashReport(string? logFile)
    {
        m_LogFile = logFile;
    }

    /// <summary>The running session's log, once there is one; before that the report opens the file itself.</summary>
    public Logger? Log { get; set; }

    /// <summary>Reports faults of every thread, and faulted tasks nobody looked at.</summary>
    public void Install()
    {
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex)
            {
                Report(ex);
            }

            // The runtime would end the process with an abort; the report is written, so end it with the Viewer's own code.
            Environment.Exit(ViewerProgram.ExitFailed);
        };
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            // Found only when the collector frees the task, long after its owner gave up on it: the
            // fault goes into the log, but stopping the Viewer now would stop it for nothing it is doing.
            Write($"A task failed and nothing awaited it: {e.Exception.GetBaseException()}");
            e.SetObserved();
        };
    }

    /// <summary>Writes the fault and says where; the exit code for the caller to return.</summary>
    public int Report(Exception fault)
    {
        ArgumentNullException.ThrowIfNull(fault);
        if (Interlocked.Exchange(ref m_Reported, 1) == 0)
        {
            Write($"The Viewer {ProductVersion.Text} stopped on an unexpected fault: {fault}");
            try
            {
                var where = m_LogFile is null ? "in the log above" : $"in {Path.GetFullPath(m_LogFile)}";
                Console.Error.WriteLine($"The Viewer stopped on an unexpected fault ({fault.GetType().Name}: {fault.Message}). The details are {where}.");
            }
            catch (IOException)
            {
                // No console to tell: the log holds it.
            }
        }

        return ViewerProgram.ExitFailed;
    }

    private void Write(string message)
    {
        if (Log is { } log)
        {
            log.Error(message);
            return;
        }

        if (m_LogFile is null)
        {
            new Logger(new ConsoleLogSink()).Error(message);
            return;
        }

        try
        {
            using var file = new FileLogSink(m_LogFile);
            new Logger(new ConsoleLogSink(), file).Error(message);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(LogFormat.Line(LogLevel.Error, LogRedaction.RedactAccessTokens(message)));
        }
    }
}
