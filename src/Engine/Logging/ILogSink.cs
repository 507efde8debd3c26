namespace Engine.Logging;

/// <summary>Receives every line the <see cref="Logger"/> writes, already redacted.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}
