namespace ContentServer.Releases;

/// <summary>What an upload did: the release now current for its app, and the one it replaced.</summary>
public sealed record PublishOutcome(ReleaseRecord Release, string? PreviousId, bool AlreadyKept);
