using System.Collections;
using Engine.Bundles;
using Engine.Objects;
using Engine.Registry;
using Engine.Routines;

namespace Download;

/// <summary>
/// Where the app downloads: builds jobs for its callers, runs a list of them as one batch with one rising
/// percentage and one result, flags a running batch on cancel, and hosts every routine of every job.
/// Only one batch runs at a time.
/// </summary>
[ContentType]
public partial class DownloadManager : Behaviour
{
    private readonly Dictionary<Job, Action<bool>> m_JobCompletionCallbacks = new();
    private readonly Dictionary<Job, Action<int>> m_JobProgressCallbacks = new();
    private readonly List<Job> m_CurrentJobs = new();

    /// <summary>A job that fetches the files not yet on the device: locations relative to the persistent data directory, to their addresses.</summary>
    /// <param name="files">By location: the version the catalogue names for a file and the check a fresh copy must pass (see <see cref="StorageFile"/>).</param>
    public Job CreateStorageJob(IReadOnlyDictionary<string, Uri> fileUriMapping, bool verified, Action<bool>? completed = null, Action<int>? progress = null,
        IReadOnlyDictionary<string, StorageFile>? files = null) =>
        Track(new StreamToStorageJob(this, fileUriMapping, verified, false, jobComplete, jobProgressReport, files), completed, progress);

    /// <summary>A job that brings bundle versions into the bundle cache: addresses to the hash each must have.</summary>
    public Job CreateBundleJob(IReadOnlyDictionary<Uri, Hash128> bundleHashMapping, bool verified, Action<bool>? completed = null, Action<int>? progress = null) =>
        Track(new AssetBundleJob(this, bundleHashMapping, verified, jobComplete, jobProgressReport), completed, progress);

    /// <summary>A job that stores each address's text in the preference store; <paramref name="check"/> may refuse an answer (see <see cref="PlayerPrefsJob"/>).</summary>
    public Job CreatePlayerPrefsJob(IReadOnlyList<Uri> uriList, bool verified, Action<bool>? completed = null, Action<int>? progress = null, Func<string, string?>? check = null) =>
        Track(new PlayerPrefsJob(this, uriList, verified, jobComplete, jobProgressReport, check), completed, progress);

    /// <summary>
    /// The batch runner, to be started on the caller's behaviour. <paramref name="completed"/> hears once:
    /// false at once when another batch still runs, otherwise whether every job ended without a failure.
    /// <paramref name="progress"/> hears strictly rising figures while any job has a byte total.
    /// </summary>
    public IEnumerator yieldBatch(List<Job> jobList, Action<bool>? completed, Action<int>? progress)
    {
        if (m_CurrentJobs.Any(j => !j.isDone()))
        {
            Log.Error("Can't yield two joblists at once");
            completed?.Invoke(false);
            yield break;
        }

        // A copy: the caller's list may change while the batch runs, the batch may not.
        var jobs = jobList?.Where(j => j is not null).ToList() ?? [];
        m_CurrentJobs.Clear();
        m_CurrentJobs.AddRange(jobs);
        foreach (var job in jobs)
        {
            job.Send();
        }

        var lastReportedPercentage = 0;
        while (true)
        {
            if (jobs.All(j => j.isDone()))
            {
                completed?.Invoke(!jobs.Any(j => j.isFaulty()));
                yield break;
            }

            ulong total = 0;
            ulong downloaded = 0;
            var sized = false;
            foreach (var job in jobs)
            {
                var count = job.getByteCount();
                sized |= count != 0;
                total += count;
                downloaded += job.getDownloadedBytes();
            }

            if (progress is not null && sized && DownloadPercentage.Next(lastReportedPercentage, downloaded, total) is { } p)
            {
                lastReportedPercentage = p;
                progress(p);
            }

            yield return WaitForEndOfFrame.Instance;
        }
    }

    /// <summary>Flags the unfinished jobs of the current batch; <paramref name="aborted"/> hears whether there were any.</summary>
    public void abortCurrentJobs(Action<bool>? aborted = null)
    {
        var running = m_CurrentJobs.Where(j => !j.isDone()).ToArray();
        foreach (var job in running)
        {
            Log.Info("Calling abort on job");
            job.abort();
        }

        aborted?.Invoke(running.Length > 0);
    }

    private Job Track(Job job, Action<bool>? completed, Action<int>? progress)
    {
        if (completed is not null)
        {
            m_JobCompletionCallbacks[job] = completed;
        }

        if (progress is not null)
        {
            m_JobProgressCallbacks[job] = progress;
        }

        return job;
    }

    private void jobComplete(Job j, bool result)
    {
        if (m_JobProgressCallbacks.Remove(j, out var progress))
        {
            progress(100);
        }

        if (m_JobCompletionCallbacks.Remove(j, out var completed))
        {
            completed(result);
        }
    }

    private void jobProgressReport(Job j, int percentage)
    {
        if (m_JobProgressCallbacks.TryGetValue(j, out var progress))
        {
            progress(percentage);
        }
    }
}
