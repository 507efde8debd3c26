using Engine.Logging;

namespace Engine.Analytics;

/// <summary>
/// The analytics application instance of a run, which the dependency check's caller hands to whoever logs
/// events: the backend the events go to and the log in which the run writes about them.
/// </summary>
public sealed class AnalyticsApp
{
    public AnalyticsApp(IAnalyticsBackend analytics, Logger log)
    {
        ArgumentNullException.ThrowIfNull(analytics);
        ArgumentNullException.ThrowIfNull(log);
        Analytics = analytics;
        Log = log;
    }

    public IAnalyticsBackend Analytics { get; }

    public Logger Log { get; }
}
