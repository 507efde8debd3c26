namespace ContentServer.Data;

/// <summary>A row of the <c>analytics_events</c> table.</summary>
public sealed record StoredAnalyticsEvent(
    long Id,
    string ReceivedAt,
    string Kind,
    string Name,
    string? Parameter,
    string? Timestamp,
    string? Device);
