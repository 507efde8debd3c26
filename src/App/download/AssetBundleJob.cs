using Engine.Bundles;
using Engine.Logging;
using Engine.Web;

namespace Download;

/// <summary>
/// Brings bundle versions into the bundle cache. Every bundle is requested; only versions the cache does
/// not hold are sized and cost a download, the others are read back from the cache.
/// </summary>
public class AssetBundleJob : Job
{
    /// <param name="urilist">Bundle address to the hash of the version wanted, walked in order.</param>
    public AssetBundleJob(DownloadManager manager, IReadOnlyDictionary<Uri, Hash128> urilist, bool verified, Action<Job, bool>? result, Action<Job, int>? progress)
        : base(manager, verified, result, progress)
    {
        if (urilist is null)
        {
            Log.Error("A bundle job was given no bundle list; it fetches nothing.");
            return;
        }

        var context = manager.Context;
        foreach (var (uri, hash) in urilist)
        {
            var url = uri.OriginalString;
            if (!context.Bundles.IsVersionCached(BundleCache.KeyOf(url), hash))
            {
                Log.Info(string.Format("Not cached {0} {1}", LogRedaction.StripAccessToken(url), hash.ToString()));
                GetHeadRequests().Add(context.Web.Head(url));
            }

            var request = context.Web.GetBundle(url, hash, 0);
            SetNoCacheHeaders(request);
            GetContentRequests().Add(request);
        }
    }

    public override void dispathContent()
    {
        var manager = GetManager();
        foreach (var request in GetContentRequests().ToArray())
        {
            var routine = manager.StartRoutine(manager.cacheBundle(
                this,
                request,
                ok => completedHandler(request, Cached(request, ok)),
                (uwr, bytes) => accumulateProgress(uwr, bytes)));
            GetRoutines().Add(routine);
        }
    }

    /// <summary>
    /// A bundle whose name a started project still has loaded cannot be opened a second time, but the job
    /// only brings versions into the cache: once the version is stored there, the job has done its part.
    /// </summary>
    private bool StoredWhileNameLoaded(WebRequest request)
    {
        if (isAborted() || request.DownloadHandler is not DownloadHandlerBundle { IsCachedButNameLoaded: true })
        {
            return false;
        }

        Log.Info($"Bundle {LogRedaction.StripAccessToken(request.Url)} is in the bundle cache; it is not opened, since a bundle of that name is loaded.");
        return true;
    }

    /// <summary>Whether the request's version is in the cache now; when not, a failed batch says which bundle and why.</summary>
    private bool Cached(WebRequest request, bool ok)
    {
        if (ok || StoredWhileNameLoaded(request))
        {
            return true;
        }

        // A full disk has been told by the request itself, once.
        if (!isAborted() && !request.IsStoreFailure)
        {
            Log.Warning($"Bundle {LogRedaction.StripAccessToken(request.Url)} was not cached: {request.Error ?? "the download did not finish"}");
        }

        return false;
    }
}
