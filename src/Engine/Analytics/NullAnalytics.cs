using Engine.Logging;

namespace Engine.Analytics;

/// <summary>The backend of runs without a collector: the check reports it unavailable and every event is dropped.</summary>
public sealed class NullAnalytics : IAnalyticsBackend
{
    public NullAnalytics(Logger log, bool isDevelopmentBuild = false)
    {
        DefaultInstance = new AnalyticsApp(this, log);
        IsDevelopmentBuild = isDevelopmentBuild;
    }

    public AnalyticsApp DefaultInstance { get; }

    public bool IsDevelopmentBuild { get; }

    public Task<AnalyticsStatus> CheckDependenciesAsync() => Task.Run(() => AnalyticsStatus.Unavailable);

    public void SetCurrentScreen(string screenName)
    {
    }

    public void LogEvent(string name)
    {
    }

    public void LogEvent(string name, string parameterName, string parameterValue)
    {
    }
}
