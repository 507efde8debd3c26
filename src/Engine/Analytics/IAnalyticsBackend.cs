namespace Engine.Analytics;

/// <summary>
/// Where screens and user actions are reported. The check runs once at start-up; its result arrives on a
/// worker thread, and only after it reported <see cref="AnalyticsStatus.Available"/> should events be
/// passed on. The other calls come from the main thread and return at once: delivery is the backend's affair.
/// </summary>
public interface IAnalyticsBackend
{
    /// <summary>The application instance to hand over once the check has reported the backend usable.</summary>
    AnalyticsApp DefaultInstance { get; }

    /// <summary>Whether this is a development build, whose events are not to be counted.</summary>
    bool IsDevelopmentBuild { get; }

    /// <summary>Finds out whether events can be delivered; the task completes on a worker thread, never inline.</summary>
    Task<AnalyticsStatus> CheckDependenciesAsync();

    /// <summary>Reports that the user now sees the screen of this name.</summary>
    void SetCurrentScreen(string screenName);

    void LogEvent(string name);

    /// <summary>An event with one text parameter; backends keep the value out of every log line.</summary>
    void LogEvent(string name, string parameterName, string parameterValue);
}
