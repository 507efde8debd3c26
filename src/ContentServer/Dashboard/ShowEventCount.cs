namespace ContentServer.Dashboard;

/// <summary>How often an event was logged for one show (the event's parameter).</summary>
public sealed record ShowEventCount(string Show, string Event, long Count);
