namespace Engine.Analytics;

/// <summary>One event or screen view on its way to the collector, in the form the collector takes it.</summary>
internal sealed record AnalyticsEntry(string Kind, string Name, string? Parameter, string Timestamp, string Device)
{
    public const string EventKind = "event";
    public const string ScreenKind = "screen";
}
