using System.Text.Json.Serialization;

namespace ContentFormats.Analytics;

/// <summary>
/// The analytics batch, <c>{"events": [...]}</c>: the body the viewer posts to the collector and the
/// form of the viewer's file of events kept for a later post.
/// </summary>
public sealed record AnalyticsBatch
{
    public const string EventsKey = "events";

    /// <summary>Null when the document has no list at all, which the collector refuses.</summary>
    [JsonPropertyName(EventsKey)]
    public IReadOnlyList<AnalyticsEvent>? Events { get; init; }
}
