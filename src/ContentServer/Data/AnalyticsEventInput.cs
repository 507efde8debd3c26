/*
 * Receives one posted event from JSON; a field the client leaves out stays null.
 */
using System.Text.Json.Serialization;

namespace ContentServer.Data;

/// <summary>One entry of the <c>events</c> list a client posts.</summary>
internal sealed record AnalyticsEventInput
{
    [JsonPropertyName("kind")]
    public string? Kind { get; init; }

    [JsonPropertyName("name")]
    public string? Name { get; init; }

    [JsonPropertyName("parameter")]
    public string? Parameter { get; init; }

    /// <summary>
    /// The client's own time, stored as sent beside the server's received_at.
    /// </summary>
    [JsonPropertyName("timestamp")]
    public string? Timestamp { get; init; }

    [JsonPropertyName("device")]
    public string? Device { get; init; }
}
