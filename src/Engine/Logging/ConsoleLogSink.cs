namespace Engine.Logging;

/// <summary>Writes each line to standard error, so standard output stays free for a program's own results.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message) => Console.Error.WriteLine(LogFormat.Line(level, message));
}
