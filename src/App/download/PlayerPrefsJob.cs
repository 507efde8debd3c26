namespace Download;

/// <summary>Stores the text answer of each address in the preference store. It has no sizing phase and reports no percentages.</summary>
public class PlayerPrefsJob : Job
{
    private readonly Func<string, string?>? m_Check;

    /// <param name="urilist">The addresses, fetched in order; each answer is stored under its address without the access token.</param>
    /// <param name="check">Says why an answer is unfit to keep, or null when it may be stored; none keeps every answer.</param>
    public PlayerPrefsJob(DownloadManager manager, IReadOnlyList<Uri> urilist, bool verified, Action<Job, bool>? result, Action<Job, int>? progress, Func<string, string?>? check = null)
        : base(manager, verified, result, progress)
    {
        m_Check = check;
        if (urilist is null)
        {
            Log.Error("A preference-store job was given no address list; it fetches nothing.");
            return;
        }

        foreach (var uri in urilist)
        {
            if (uri is null)
            {
                Log.Error("A preference-store job was given an empty address; it is skipped.");
                continue;
            }

            var request = manager.Context.Web.Get(uri.OriginalString);
            SetNoCacheHeaders(request);
            GetContentRequests().Add(request);
        }
    }

    public override void dispathContent()
    {
        var manager = GetManager();
        foreach (var request in GetContentRequests().ToArray())
        {
            var routine = manager.StartRoutine(manager.writeToPlayerPrefs(request, ok => completedHandler(request, ok), null, m_Check));
            GetRoutines().Add(routine);
        }
    }
}
