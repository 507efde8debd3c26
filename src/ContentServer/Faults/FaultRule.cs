namespace ContentServer.Faults;

/// <summary>
/// What the server does wrong for one request path. Several faults combine: the delay comes first,
/// then either the status answer or the normal answer with its body faults.
/// </summary>
public sealed record FaultRule
{
    /// <summary>Answer with this status (and a short text body) instead of the real response.</summary>
    public int? StatusCode { get; init; }

    /// <summary>Wait this long before answering at all.</summary>
    public int DelayMilliseconds { get; init; }

    /// <summary>Announce the full Content-Length, send this many body bytes, then drop the connection.</summary>
    public long? CutAfterBytes { get; init; }

    /// <summary>Send the body chunked, and answer HEAD without a Content-Length.</summary>
    public bool OmitContentLength { get; init; }

    /// <summary>Send this many body bytes, then wait at <see cref="Gate"/> before the rest.</summary>
    public long? HoldAfterBytes { get; init; }

    public FaultGate? Gate { get; init; }

    internal bool ChangesBody => CutAfterBytes is not null || HoldAfterBytes is not null;
}
