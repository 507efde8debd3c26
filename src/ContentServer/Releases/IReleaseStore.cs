namespace ContentServer.Releases;

/// <summary>
/// Where the server keeps which releases exist and which one each app serves. The pointer lives in the
/// database, not in a file, so every node behind a load balancer switches with the same write. A
/// release's files live in <c>SITE/releases/ID/</c>; the store only names them.
/// </summary>
public interface IReleaseStore
{
    /// <summary>Creates what the store needs when it is missing; existing rows stay.</summary>
    void EnsureSchema();

    /// <summary>Every recorded release, the most recently uploaded first.</summary>
    IReadOnlyList<ReleaseRecord> List();

    ReleaseRecord? Find(string id);

    /// <summary>The current release of each app that has one: app identifier to release id.</summary>
    IReadOnlyDictionary<string, string> Current();

    /// <summary>
    /// Begins a change of one app's releases. Only one such change of an app runs at a time, on this node
    /// and on every other node sharing the store: a second one waits until the first is committed or
    /// dropped. A release's row, its app's pointer and its folder change only inside one, so no other
    /// change sees them half done.
    /// </summary>
    /// <exception cref="ReleaseRejectedException">With 503: another change held the app for too long.</exception>
    IReleaseChange BeginChange(string app);
}
