using System.Collections.Concurrent;
using Engine.Logging;

namespace ContentServer.Releases;

/// <summary>
/// Keeps an app's releases to a bound, in count and in bytes on disk: past it, the oldest ones that are
/// not the app's current release are forgotten by the store and their folders removed. It runs inside the
/// app's release change (see <see cref="IReleaseStore.BeginChange"/>), so no publish or rollback on any
/// node comes between choosing a release and removing it. A folder is renamed aside inside the change
/// (its hidden name is no release id, so nothing serves it any more) and deleted after the commit; one
/// that cannot be renamed keeps its row and is tried again at the next publish. Nothing here fails a publish.
/// </summary>
internal sealed class ReleasePruner
{
    /// <summary>The prefix of a removed release's folder while it is being deleted.</summary>
    public const string RemovedPrefix = ".removed-";

    private readonly string m_Folder;
    private readonly Logger m_Log;

    /// <summary>The bytes of each kept release's folder: worked out once, as a release never changes.</summary>
    private readonly ConcurrentDictionary<string, long> m_Sizes = new(StringComparer.Ordinal);

    public ReleasePruner(string folder, int keep, long maxKeptBytes, Logger log)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(keep, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxKeptBytes, 1);
        m_Folder = folder;
        Keep = keep;
        MaxKeptBytes = maxKeptBytes;
        m_Log = log;
    }

    /// <summary>How many releases of one app are kept at most (the current one among them).</summary>
    public int Keep { get; }

    /// <summary>How many bytes the kept releases of one app may take on disk together.</summary>
    public long MaxKeptBytes { get; }

    /// <summary>
    /// Removes what lies beyond the bound for <paramref name="app"/>, in a release change of its own; the
    /// ids of the releases removed. A failure is logged and leaves them for the next publish.
    /// </summary>
    public IReadOnlyList<string> Prune(IReleaseStore store, string app)
    {
        var removed = new List<RemovedRelease>();
        try
        {
            using var change = store.BeginChange(app);
            Choose(change, app, removed);
            try
            {
                change.Commit();
            }
            catch
            {
                Undo(removed);
                throw;
            }
        }
        catch (Exception ex)
        {
            // The switch stands; old releases are merely kept a little longer.
            m_Log.Warning($"Old releases of {app} could not be removed now ({ex.Message}); it is tried again at the next publish.");
            return [];
        }

        Finish(removed);
        Sweep();
        return removed.Select(r => r.Id).ToList();
    }

    private void Choose(IReleaseChange change, string app, List<RemovedRelease> removed)
    {
        var releases = change.List();
        var current = change.Current();
        var kept = 0;
        long bytes = 0;
        if (current is not null && releases.Any(r => r.Id == current))
        {
            kept = 1;
            bytes = SizeOf(current);
        }

        // Newest first: once one no longer fits, every older one goes too, so what stays is the newest.
        var full = false;
        foreach (var release in releases.Where(r => r.Id != current))
        {
            var size = SizeOf(release.Id);
            if (!full && kept < Keep && bytes + size <= MaxKeptBytes)
            {
                kept++;
                bytes += size;
                continue;
            }

            full = true;
            if (MoveAside(change, release, app) is { } gone)
            {
                removed.Add(gone);
            }
        }
    }

    /// <summary>After the commit: deletes the folders renamed aside.</summary>
    private void Finish(IReadOnlyList<RemovedRelease> removed)
    {
        foreach (var release in removed)
        {
            m_Sizes.TryRemove(release.Id, out _);
            m_Log.Info($"Release {release.Id} of {release.App} is removed: the newest {Keep} releases of an app are kept, in at most {MaxKeptBytes} bytes.");
            if (release.Aside is { } aside)
            {
                Delete(aside);
            }
        }
    }

    /// <summary>The commit failed, so the rows stay: their folders go back where they were.</summary>
    private void Undo(IReadOnlyList<RemovedRelease> removed)
    {
        foreach (var release in removed.Where(r => r.Aside is not null))
        {
            try
            {
                Directory.Move(release.Aside!, Path.Combine(m_Folder, release.Id));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Published again meanwhile (its folder is back in place): the copy aside is surplus.
                Delete(release.Aside!);
            }
        }
    }

    /// <summary>Deletes folders earlier removals left aside (a crash or a failure mid-delete, say).</summary>
    public void Sweep()
    {
        if (!Directory.Exists(m_Folder))
        {
            return;
        }

        foreach (var aside in Directory.EnumerateDirectories(m_Folder, RemovedPrefix + "*"))
        {
            Delete(aside);
        }
    }

    /// <summary>The bytes a release's folder takes, or 0 for none.</summary>
    public long SizeOf(string id) => m_Sizes.GetOrAdd(id, i =>
    {
        var root = Path.Combine(m_Folder, i);
        return Directory.Exists(root)
            ? new DirectoryInfo(root).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length)
            : 0;
    });

    /// <summary>Remembers the size of a release just unpacked, so it is not counted again.</summary>
    public void Know(string id, long bytes) => m_Sizes[id] = bytes;

    private RemovedRelease? MoveAside(IReleaseChange change, ReleaseRecord release, string app)
    {
        var root = Path.Combine(m_Folder, release.Id);
        string? aside = null;
        if (Directory.Exists(root))
        {
            aside = Path.Combine(m_Folder, $"{RemovedPrefix}{release.Id}-{Guid.NewGuid():N}");
            try
            {
                Directory.Move(root, aside);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                m_Log.Warning($"The folder of the old release {release.Id} cannot be moved aside ({ex.Message}); it is kept and tried again at the next publish.");
                return null;
            }
        }

        var gone = new RemovedRelease(release.Id, app, aside);
        if (!change.Remove(release.Id))
        {
            Undo([gone]);
            return null;
        }

        return gone;
    }

    private void Delete(string aside)
    {
        try
        {
            Directory.Delete(aside, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
            // Deleted by another node meanwhile.
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            m_Log.Warning($"The removed release folder {Path.GetFileName(aside)} cannot be deleted ({ex.Message}); it is tried again at the next start.");
        }
    }
}
