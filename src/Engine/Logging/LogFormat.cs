namespace Engine.Logging;

/// <summary>The one-line text form shared by the console and file sinks.</summary>
public static class LogFormat
{
    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARNING",
        LogLevel.Error => "ERROR",
        _ => level.ToString().ToUpperInvariant(),
    };

    /// <summary>Level, a tab, the message; line breaks inside the message are flattened so one call stays one line.</summary>
    public static string Line(LogLevel level, string message) =>
        LevelName(level) + "\t" + message.Replace("\r\n", " | ").Replace('\n', ' ').Replace('\r', ' ');
}
