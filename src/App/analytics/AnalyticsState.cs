/// <summary>Whether <see cref="AnalyticsManager"/> passes events on.</summary>
public enum AnalyticsState
{
    Initialized = 0,
    Offline = 1,
}
