using Engine.Logging;
using Engine.Routines;
using Engine.Web;

namespace Download;

/// <summary>
/// One unit of download work: HEAD requests that size it, then content requests that fetch it, with one
/// byte total, one percentage, one failure flag and one completion report. The kinds build the requests
/// and start one transfer routine per content request; everything else happens here, on the main thread.
/// </summary>
public abstract class Job
{
    public enum JobState
    {
        /// <summary>Constructed, or running content without a sizing phase.</summary>
        Initial = 0,

        /// <summary>HEAD requests in flight.</summary>
        CalculatingBytes = 1,

        /// <summary>Sized, waiting for <see cref="verify"/>.</summary>
        RequestingPermission = 2,

        /// <summary>Content routines running after a sizing phase.</summary>
        Downloading = 3,

        /// <summary>Every content routine has reported. Final, whether or not any of them failed.</summary>
        Finished = 4,
    }

    public delegate void BytesCalculatedHandler(Job j, ulong bytes);

    /// <summary>Raised once, when the sizing of an unverified job ends; the handler calls <see cref="verify"/> when it agrees.</summary>
    public event BytesCalculatedHandler? BytesReceived;

    private readonly DownloadManager m_Manager;
    private readonly List<WebRequest> m_HeadRequests;
    private readonly List<WebRequest> m_ContentRequests;
    private readonly List<Routine> m_Routines;
    private JobState m_JobState;
    private ulong m_ByteCount;
    private int m_HeadCount;
    private int m_ContentCount;
    private int m_LastReportedPercentage;
    private readonly bool m_Verified;
    private bool m_Faulty;
    private bool m_Aborted;

    public Action<Job, bool>? ResultCallback;

    public Action<Job, int>? ProgressCallback;

    protected Job(DownloadManager manager, bool verified, Action<Job, bool>? result, Action<Job, int>? progress)
    {
        ArgumentNullException.ThrowIfNull(manager);
        m_JobState = JobState.Initial;
        m_HeadRequests = [];
        m_ContentRequests = [];
        m_Routines = [];
        m_ByteCount = 0;
        m_HeadCount = 0;
        m_ContentCount = 0;
        m_Verified = verified;
        ResultCallback = result;
        ProgressCallback = progress;
        m_Manager = manager;
        m_Faulty = false;
        m_Aborted = false;
    }

    /// <summary>The log of the engine the manager runs in.</summary>
    protected Logger Log => m_Manager.Context.Log;

    /// <summary>Starts the job: sizes it, or without HEAD requests fetches at once, or without any request finishes now.</summary>
    public Job Send()
    {
        if (m_HeadRequests.Count > 0)
        {
            dispatchHead();
        }
        else if (m_ContentRequests.Count > 0)
        {
            Log.Info("Job requires no files to be downloaded");
            dispathContent();
        }
        else
        {
            completedHandler(null, true);
        }

        return this;
    }

    public void dispatchHead()
    {
        m_JobState = JobState.CalculatingBytes;

        // Iterate over a copy: a routine runs synchronously up to its first wait.
        foreach (var request in m_HeadRequests.ToArray())
        {
            m_Manager.StartRoutine(m_Manager.getBytes(request, accumulateBytes));
        }
    }

    /// <summary>One HEAD request answered with <paramref name="bytes"/>.</summary>
    public void accumulateBytes(ulong bytes)
    {
        m_ByteCount += bytes;
        m_HeadCount++;
        if (m_HeadCount < m_HeadRequests.Count)
        {
            return;
        }

        Log.Info("Total bytes determined at " + m_ByteCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (m_Verified)
        {
            verify();
            return;
        }

        // A caller may have agreed while the sizes were still coming in; then there is nothing left to ask.
        if (m_JobState != JobState.CalculatingBytes)
        {
            return;
        }

        Log.Info("Not verified");
        m_JobState = JobState.RequestingPermission;
        BytesReceived?.Invoke(this, m_ByteCount);
    }

    /// <summary>Leaves the sizing or permission step and starts the content; does nothing in any other state.</summary>
    public void verify()
    {
        if (m_ContentRequests.Count == 0)
        {
            return;
        }

        // Content requests can be sent once only, so a second agreement must not start them again.
        if (m_JobState is not (JobState.CalculatingBytes or JobState.RequestingPermission))
        {
            return;
        }

        // NOTE: a total of 0 (every HEAD failed or announced no length) still fetches the content, so a
        // server that sends no sizes works; the percentage rule then has no ratio and reports nothing.
        m_JobState = JobState.Downloading;
        dispathContent();
    }

    /// <summary>One content routine ended; <paramref name="uwr"/> is its request (null for the empty job), <paramref name="result"/> its success.</summary>
    public void completedHandler(WebRequest? uwr, bool result)
    {
        if (m_JobState == JobState.Finished)
        {
            return;
        }

        if (!result)
        {
            m_Faulty = true;
        }
        else if (uwr is not null)
        {
            Log.Info("Download finished: " + LogRedaction.StripAccessToken(uwr.Url));
        }

        m_ContentCount++;
        if (m_ContentCount < m_ContentRequests.Count)
        {
            return;
        }

        Log.Info("All content requests finished");
        m_LastReportedPercentage = 100;
        m_JobState = JobState.Finished;
        ReleaseRequests();
        ResultCallback?.Invoke(this, true);
    }

    /// <summary>A content routine saw bytes arrive. Both arguments are ignored: the figure comes from every content request.</summary>
    public void accumulateProgress(WebRequest? uwr, ulong percentage)
    {
        if (DownloadPercentage.Next(m_LastReportedPercentage, getDownloadedBytes(), m_ByteCount) is { } p)
        {
            m_LastReportedPercentage = p;
            ProgressCallback?.Invoke(this, p);
        }
    }

    /// <summary>Bytes received so far over all content requests; requests not yet sent count 0.</summary>
    public ulong getDownloadedBytes()
    {
        ulong total = 0;
        foreach (var request in m_ContentRequests)
        {
            total += request.BytesReceived;
        }

        return total;
    }

    /// <summary>
    /// Flags the job and stops its transfers that are still running: sizing requests, and bundle and
    /// file downloads, whose routines then report failure at their next pass. Preference downloads run
    /// to their end.
    /// </summary>
    public void abort()
    {
        m_Aborted = true;

        // Stopped here rather than at the routines' next pass: bytes that arrive in between would
        // otherwise still complete a file the user has just cancelled, and a stalled HEAD would hold the
        // batch open until its time-out.
        var contentToo = this is not PlayerPrefsJob;
        foreach (var request in contentToo ? m_HeadRequests.Concat(m_ContentRequests) : m_HeadRequests)
        {
            if (request.IsSent && !request.IsDone)
            {
                request.Abort();
            }
        }
    }

    public bool isDone() => m_JobState == JobState.Finished;

    public bool isVerified() => m_Verified;

    public bool isFaulty() => m_Faulty;

    public bool isAborted() => m_Aborted;

    public int lastKnownPercentage() => m_LastReportedPercentage;

    public ulong getByteCount() => m_ByteCount;

    public JobState getState() => m_JobState;

    public DownloadManager GetManager() => m_Manager;

    public List<WebRequest> GetHeadRequests() => m_HeadRequests;

    public List<WebRequest> GetContentRequests() => m_ContentRequests;

    public List<Routine> GetRoutines() => m_Routines;

    /// <summary>
    /// Starts one transfer routine per content request on the manager. Each routine calls
    /// <see cref="accumulateProgress"/> any number of times and then <see cref="completedHandler"/> exactly
    /// once; its handle goes into <see cref="GetRoutines"/>.
    /// </summary>
    public abstract void dispathContent();

    /// <summary>A GET or bundle request of content: it must never be answered from a cache on the way.</summary>
    protected static void SetNoCacheHeaders(WebRequest request)
    {
        request.SetRequestHeader("Cache-Control", "max-age=0, no-cache, no-store");
        request.SetRequestHeader("Pragma", "no-cache");
    }

    /// <summary>Every request of a finished job has ended; disposing only lets their resources go.</summary>
    private void ReleaseRequests()
    {
        foreach (var request in m_HeadRequests)
        {
            request.Dispose();
        }

        foreach (var request in m_ContentRequests)
        {
            request.Dispose();
        }
    }
}
