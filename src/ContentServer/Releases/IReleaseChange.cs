namespace ContentServer.Releases;

/// <summary>
/// One serialised change of an app's releases (see <see cref="IReleaseStore.BeginChange"/>): what it
/// reads is what every other node sees until it commits; dropped without <see cref="Commit"/>, nothing
/// of it is kept.
/// </summary>
public interface IReleaseChange : IDisposable
{
    ReleaseRecord? Find(string id);

    /// <summary>The app's current release, or null.</summary>
    string? Current();

    /// <summary>The app's recorded releases, the most recently uploaded first.</summary>
    IReadOnlyList<ReleaseRecord> List();

    /// <summary>Records the release once: a second upload of the same archive keeps the first record.</summary>
    void Add(ReleaseRecord release);

    /// <summary>Points the release's own app at it; false when no such release is recorded.</summary>
    bool MakeCurrent(string id, DateTime switchedAtUtc);

    /// <summary>Forgets a release unless it is its app's current one; false when nothing was removed.</summary>
    bool Remove(string id);

    void Commit();
}
