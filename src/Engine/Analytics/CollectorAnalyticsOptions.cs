namespace Engine.Analytics;

/// <summary>Where <see cref="CollectorAnalytics"/> delivers, and how it batches and keeps events.</summary>
public sealed record CollectorAnalyticsOptions
{
    /// <summary>The content server's API base address, such as "https://host/api"; empty means there is no collector.</summary>
    public string ApiBaseUrl { get; init; } = "";

    public string AccessToken { get; init; } = "";

    /// <summary>Sent with every event, so the server can tell devices apart.</summary>
    public string DeviceId { get; init; } = "";

    /// <summary>The persistent data directory, where events not yet delivered are kept; empty keeps them only in memory.</summary>
    public string DataDirectory { get; init; } = "";

    public bool IsDevelopmentBuild { get; init; }

    /// <summary>How long an event may wait for others to share its post.</summary>
    public TimeSpan FlushInterval { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>This many waiting events are posted at once, without waiting for the interval.</summary>
    public int BatchSize { get; init; } = 20;

    /// <summary>Per post; delivery is never worth holding a shutdown for long.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>The longest wait between attempts while the collector cannot be reached.</summary>
    public TimeSpan MaxRetryInterval { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>At most this many undelivered events are kept; beyond it the oldest go first.</summary>
    public int MaxKeptEvents { get; init; } = 5000;
}
