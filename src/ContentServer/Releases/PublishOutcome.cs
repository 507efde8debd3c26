namespace ContentServer.Releases;

/// <summary>What an upload did: the release now current for its app, the one it replaced and the old ones it removed.</summary>
public sealed record PublishOutcome(ReleaseRecord Release, string? PreviousId, bool AlreadyKept, IReadOnlyList<string> Removed);
