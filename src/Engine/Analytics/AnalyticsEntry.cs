namespace Engine.Analytics;

/// <summary>One event or screen view on its way to the collector, in the form the collector takes it.</summary>
/// <param name="Submission">
/// The name of the batch it was first posted in, sent as the batch's <c>Idempotency-Key</c>; until that
/// batch is answered it is posted again only with the same entries under the same name, so a collector
/// that stored it before the answer was lost stores it once. Null until it is first posted.
/// </param>
internal sealed record AnalyticsEntry(string Kind, string Name, string? Parameter, string Timestamp, string Device, string? Submission = null)
{
    public const string EventKind = "event";
    public const string ScreenKind = "screen";
}
