using Engine.Logging;

namespace ContentServer.Releases;

/// <summary>
/// Keeps an app's releases to a bound: past it, the oldest ones that are no app's current release are
/// forgotten by the store and their folders removed. A folder is first renamed aside (its hidden name is
/// no release id, so nothing serves it any more) and only then deleted; one that cannot be renamed or
/// deleted is logged and tried again at the next publish. Nothing here ever fails a publish.
/// </summary>
internal sealed class ReleasePruner
{
    /// <summary>The prefix of a removed release's folder while it is being deleted.</summary>
    public const string RemovedPrefix = ".removed-";

    private readonly string m_Folder;
    private readonly IReleaseStore m_Store;
    private readonly Logger m_Log;
    private readonly object m_Gate = new();

    /// <summary>Releases the store has forgotten whose folder could not be renamed aside yet.</summary>
    private readonly HashSet<string> m_Pending = new(StringComparer.Ordinal);

    public ReleasePruner(string folder, IReleaseStore store, int keep, Logger log)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(keep, 1);
        m_Folder = folder;
        m_Store = store;
        Keep = keep;
        m_Log = log;
    }

    /// <summary>How many releases of one app are kept at most (the current one among them).</summary>
    public int Keep { get; }

    /// <summary>Removes what lies beyond the bound for <paramref name="app"/>; the ids of the releases removed.</summary>
    public IReadOnlyList<string> Prune(string app)
    {
        lock (m_Gate)
        {
            var removed = new List<string>();
            try
            {
                RetryPending();
                var releases = m_Store.List().Where(r => r.App == app).ToList();
                var current = m_Store.Current().Values.ToHashSet(StringComparer.Ordinal);

                // List() gives the most recently uploaded first, so the oldest are at the end.
                var beyond = releases.Count - Keep;
                foreach (var release in Enumerable.Reverse(releases).Where(r => !current.Contains(r.Id)))
                {
                    if (beyond <= 0)
                    {
                        break;
                    }

                    // NOTE: false when a rollback made it current a moment ago, or another node removed it.
                    if (m_Store.Remove(release.Id))
                    {
                        removed.Add(release.Id);
                        m_Log.Info($"Release {release.Id} of {release.App} is removed: the newest {Keep} releases of an app are kept.");
                        RemoveFolder(release.Id);
                    }

                    beyond--;
                }
            }
            catch (Exception ex)
            {
                // The publish has already switched; old releases are merely kept a little longer.
                m_Log.Warning($"Old releases of {app} could not be removed now ({ex.Message}); it is tried again at the next publish.");
            }

            return removed;
        }
    }

    /// <summary>Deletes what earlier removals left behind: folders renamed aside and folders not yet renamed.</summary>
    public void Sweep()
    {
        lock (m_Gate)
        {
            try
            {
                RetryPending();
            }
            catch (Exception ex)
            {
                m_Log.Warning($"Removed releases could not be tidied now ({ex.Message}); it is tried again at the next publish.");
            }
        }
    }

    private void RetryPending()
    {
        foreach (var id in m_Pending.ToList())
        {
            // Uploaded again meanwhile: the folder belongs to a kept release once more.
            if (m_Store.Find(id) is not null)
            {
                m_Pending.Remove(id);
            }
            else
            {
                RemoveFolder(id);
            }
        }

        if (!Directory.Exists(m_Folder))
        {
            return;
        }

        foreach (var aside in Directory.EnumerateDirectories(m_Folder, RemovedPrefix + "*"))
        {
            Delete(aside);
        }
    }

    private void RemoveFolder(string id)
    {
        var root = Path.Combine(m_Folder, id);
        var aside = Path.Combine(m_Folder, $"{RemovedPrefix}{id}-{Guid.NewGuid():N}");
        try
        {
            Directory.Move(root, aside);
            m_Pending.Remove(id);
        }
        catch (DirectoryNotFoundException)
        {
            // Another node sharing the site folder removed it first.
            m_Pending.Remove(id);
            return;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!Directory.Exists(root))
            {
                m_Pending.Remove(id);
                return;
            }

            m_Pending.Add(id);
            m_Log.Warning($"The folder of the removed release {id} cannot be moved aside ({ex.Message}); it is tried again at the next publish.");
            return;
        }

        Delete(aside);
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
            m_Log.Warning($"The removed release folder {Path.GetFileName(aside)} cannot be deleted ({ex.Message}); it is tried again at the next publish.");
        }
    }
}
