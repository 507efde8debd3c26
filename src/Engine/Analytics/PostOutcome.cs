namespace Engine.Analytics;

/// <summary>How the collector took one batch.</summary>
internal enum PostOutcome
{
    Delivered,

    /// <summary>The collector will never take this batch as it is.</summary>
    Refused,

    /// <summary>No answer, or an answer that may change: the batch is to be sent again.</summary>
    Failed,
}
