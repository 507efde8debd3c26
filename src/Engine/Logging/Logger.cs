namespace Engine.Logging;

/// <summary>
/// The engine's log. Messages are passed through <see cref="LogRedaction"/> before any sink sees
/// them, so an address that still carries its access token never reaches the console or a file.
/// </summary>
public sealed class Logger
{
    private readonly object m_Gate = new();
    private ILogSink[] m_Sinks = [];

    public Logger(params ILogSink[] sinks)
    {
        m_Sinks = sinks;
    }

    public void AddSink(ILogSink sink)
    {
        lock (m_Gate)
        {
            m_Sinks = [.. m_Sinks, sink];
        }
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (m_Gate)
        {
            m_Sinks = m_Sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes one line. Safe from any thread: a worker-thread continuation may log.</summary>
    public void Write(LogLevel level, string message)
    {
        var text = LogRedaction.RedactAccessTokens(message ?? string.Empty);
        lock (m_Gate)
        {
            foreach (var sink in m_Sinks)
            {
                try
                {
                    sink.Write(level, text);
                }
                catch (IOException)
                {
                    // NOTE: a full disk or a closed console must never take the frame loop down with it.
                }
            }
        }
    }
}
