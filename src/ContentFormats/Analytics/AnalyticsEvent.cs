using System.Text.Json.Serialization;

namespace ContentFormats.Analytics;

/// <summary>
/// One entry of an analytics batch. Every text may be missing or null in what a client posts, so the
/// reader decides what it takes; the writer always writes the first five keys, a missing parameter as null.
/// </summary>
public sealed record AnalyticsEvent
{
    public const string KindKey = "kind";
    public const string NameKey = "name";
    public const string ParameterKey = "parameter";
    public const string TimestampKey = "timestamp";
    public const string DeviceKey = "device";
    public const string SubmissionKey = "submission";

    /// <summary>"event" or "screen".</summary>
    [JsonPropertyName(KindKey)]
    public string? Kind { get; init; }

    [JsonPropertyName(NameKey)]
    public string? Name { get; init; }

    [JsonPropertyName(ParameterKey)]
    public string? Parameter { get; init; }

    [JsonPropertyName(TimestampKey)]
    public string? Timestamp { get; init; }

    [JsonPropertyName(DeviceKey)]
    public string? Device { get; init; }

    /// <summary>
    /// The name of the post the entry first went out in. Only the viewer's kept file holds it: it is left
    /// out when null, and never read from a document, so a posted batch cannot make the collector refuse
    /// it over a key the collector does not use.
    /// </summary>
    [JsonPropertyName(SubmissionKey)]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Submission { get; private init; }

    /// <summary>This entry as the kept file holds it, with the name of the post it first went out in.</summary>
    public AnalyticsEvent WithSubmission(string? submission) => this with { Submission = submission };
}
