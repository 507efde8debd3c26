namespace ContentServer.Releases;

/// <summary>A release forgotten in a change that is not committed yet, and where its folder waits to be deleted (none when it had none).</summary>
internal sealed record RemovedRelease(string Id, string App, string? Aside);
