/*
 * Collects log lines as entries in a list guarded by one lock. Write appends and Clear empties,
 * while the query members read through Entries and so work on a snapshot.
 */
namespace Engine.Logging;

/// <summary>Keeps every line in memory, so tests can compare the exact texts that were logged.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly object m_Gate = new();
    private readonly List<LogEntry> m_Entries = [];

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (m_Gate)
            {
                // Copied under the lock, so a caller can enumerate the result while another thread
                // writes.
                return m_Entries.ToArray();
            }
        }
    }

    public IReadOnlyList<string> Messages => Entries.Select(e => e.Message).ToArray();

    public IReadOnlyList<string> MessagesAt(LogLevel level) =>
        Entries.Where(e => e.Level == level).Select(e => e.Message).ToArray();

    /// <summary>
    /// Compares the whole message, case included; a substring does not match.
    /// </summary>
    public bool Contains(string message) => Entries.Any(e => e.Message == message);

    public void Clear()
    {
        lock (m_Gate)
        {
            m_Entries.Clear();
        }
    }

    public void Write(LogLevel level, string message)
    {
        lock (m_Gate)
        {
            m_Entries.Add(new LogEntry(level, message));
        }
    }
}
