namespace ContentServer.Dashboard;

/// <summary>How often a screen was shown or an event logged.</summary>
public sealed record NamedCount(string Name, long Count);
