/*
 * Pairs a level with its message, whose line breaks ToString leaves unflattened.
 */
namespace Engine.Logging;

/// <summary>One captured log line.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message)
{
    public override string ToString() => $"{LogFormat.LevelName(Level)}\t{Message}";
}
