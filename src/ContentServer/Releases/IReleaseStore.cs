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

    /// <summary>Records the release (once: a second upload of the same archive keeps the first record) and makes it its app's current one, in one transaction.</summary>
    void AddAndMakeCurrent(ReleaseRecord release, DateTime switchedAtUtc);

    /// <summary>Makes a recorded release its app's current one; false when no such release is recorded.</summary>
    bool MakeCurrent(string id, DateTime switchedAtUtc);

    /// <summary>
    /// Forgets a recorded release in one statement, unless it is an app's current one (checked in the
    /// same statement, so a rollback on another node cannot lose its release); false when nothing was removed.
    /// </summary>
    bool Remove(string id);
}
