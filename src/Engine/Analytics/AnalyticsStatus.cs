namespace Engine.Analytics;

/// <summary>What an analytics backend's dependency check found.</summary>
public enum AnalyticsStatus
{
    /// <summary>Events can be passed on.</summary>
    Available,

    /// <summary>There is nothing to pass events to: no collector in this run.</summary>
    Unavailable,

    /// <summary>A collector is named but cannot be used as given (a bad address, plain http to another machine, no token).</summary>
    Misconfigured,
}
