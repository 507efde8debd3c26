using System.Text.Json.Serialization;

namespace ContentServer.Data;

/// <summary>The body of an analytics post: <c>{"events": [...]}</c>.</summary>
internal sealed record AnalyticsBatch
{
    [JsonPropertyName("events")]
    public IReadOnlyList<AnalyticsEventInput>? Events { get; init; }
}
