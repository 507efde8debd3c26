/*
 * Turns each screen or event call into one text line, so a test can compare what was reported as
 * plain strings. The public logging methods build the line and Note appends it under the list's
 * own lock; Calls takes the same lock and returns a copy, so a caller can walk the result while
 * other threads still log.
 */
using Engine.Analytics;
using Engine.Logging;

namespace App.Tests.Analytics;

/// <summary>An analytics backend that only notes what it was told, for tests without a collector.</summary>
internal sealed class RecordingAnalytics : IAnalyticsBackend
{
    private readonly List<string> m_Calls = [];

    public RecordingAnalytics(Logger log, bool isDevelopmentBuild = false)
    {
        // Hands out this object before IsDevelopmentBuild is set, so a read of that property
        // inside the AnalyticsApp constructor would still give false.
        DefaultInstance = new AnalyticsApp(this, log);
        IsDevelopmentBuild = isDevelopmentBuild;
    }

    public AnalyticsApp DefaultInstance { get; }

    public bool IsDevelopmentBuild { get; }

    /// <summary>"screen NAME", "event NAME" or "event NAME PARAMETER=VALUE", in order.</summary>
    public IReadOnlyList<string> Calls
    {
        get
        {
            lock (m_Calls)
            {
                return [.. m_Calls];
            }
        }
    }

    public Task<AnalyticsStatus> CheckDependenciesAsync() => Task.Run(() => AnalyticsStatus.Available);

    public void SetCurrentScreen(string screenName) => Note("screen " + screenName);

    public void LogEvent(string name) => Note("event " + name);

    public void LogEvent(string name, string parameterName, string parameterValue) =>
        Note("event " + name + " " + parameterName + "=" + parameterValue);

    private void Note(string call)
    {
        lock (m_Calls)
        {
            m_Calls.Add(call);
        }
    }
}
