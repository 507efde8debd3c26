using Engine.Logging;

namespace BatchBench;

/// <summary>Warnings and errors to standard error; the manager's line per download would drown the progress.</summary>
internal sealed class WarningLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        if (level != LogLevel.Info)
        {
            Console.Error.WriteLine(LogFormat.Line(level, message));
        }
    }
}
