using System.Collections;
using System.Globalization;
using Engine.Logging;
using Engine.Routines;
using Engine.Web;

namespace Download;

/// <summary>
/// The transfer routines: each drives one web request to its end and reports through callbacks. Calling
/// one only builds the routine; it runs once started on a behaviour (a job starts them on this manager).
/// </summary>
public partial class DownloadManager
{
    /// <summary>Sends a HEAD request and reports, once, the size its answer announced (0 when none).</summary>
    public IEnumerator getBytes(WebRequest request, Action<ulong> callback)
    {
        var operation = TrySend(request);
        if (operation is not null)
        {
            try
            {
                yield return operation;
            }
            finally
            {
                AbortIfRunning(request);
            }
        }

        // NOTE: the error flags are not consulted: an error answer that announces a length counts it.
        callback(ContentLengthText.Parse(request.GetResponseHeader("Content-Length")));
    }

    /// <summary>
    /// Downloads the body into the file at <paramref name="location"/> (a full path), creating its folder
    /// first. <paramref name="percentage"/> hears the bytes received on every pass, the first included,
    /// and <paramref name="result"/> hears once whether the file arrived.
    /// </summary>
    public IEnumerator streamToStorage(string location, WebRequest request, Action<bool>? result, Action<WebRequest, ulong>? percentage) =>
        streamToStorage(null, location, request, result, percentage);

    /// <summary>
    /// As <see cref="streamToStorage(string, WebRequest, Action{bool}, Action{WebRequest, ulong})"/>, for a
    /// request of job <paramref name="j"/>: once the job is aborted the transfer stops at its next pass,
    /// its temporary file is gone before <paramref name="result"/> hears false, and a file that was
    /// complete before stays as it was. <paramref name="check"/>, when given, sees the complete download
    /// before it replaces the file, and a refusal fails it the same way. A failure is logged once, with
    /// the address (token stripped) and its cause.
    /// </summary>
    public IEnumerator streamToStorage(Job? j, string location, WebRequest request, Action<bool>? result, Action<WebRequest, ulong>? percentage,
        Func<string, string?>? check = null)
    {
        if (j?.isAborted() == true)
        {
            // Flagged while it was being sized: nothing is sent, so nothing is written.
            Log.Info("Aborting download " + LogRedaction.StripAccessToken(request.Url) + " at percentage 0");
            result?.Invoke(false);
            yield break;
        }

        WebRequestOperation? operation = null;
        try
        {
            var directory = Path.GetDirectoryName(location);
            if (!string.IsNullOrEmpty(directory) && !Directory.Exists(directory))
            {
                Directory.CreateDirectory(directory);
            }

            // The handler writes into a temporary file beside the target and moves it into place only
            // when the body is complete, so the target never holds part of a file and a failed download
            // leaves a complete file that was there before as it was.
            request.DownloadHandler = new DownloadHandlerFile(location) { Check = check };
            operation = request.Send();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException
            or InvalidOperationException or ObjectDisposedException)
        {
            Log.Warning($"{location} cannot be downloaded: {ex.Message}");
        }

        if (operation is null)
        {
            result?.Invoke(false);
            yield break;
        }

        try
        {
            while (!request.IsDone && j?.isAborted() != true)
            {
                percentage?.Invoke(request, request.BytesReceived);
                yield return WaitForEndOfFrame.Instance;
            }

            if (j?.isAborted() == true)
            {
                Log.Info("Aborting download " + LogRedaction.StripAccessToken(request.Url) + " at percentage "
                    + request.DownloadProgress.ToString(CultureInfo.InvariantCulture));
                request.Abort();

                // The worker deletes the temporary file before the request ends; waiting for that end means a
                // finished job leaves no temporary behind.
                while (!request.IsDone)
                {
                    yield return WaitForEndOfFrame.Instance;
                }

                result?.Invoke(false);
                yield break;
            }
        }
        finally
        {
            AbortIfRunning(request);
        }

        var arrived = !request.IsNetworkError && !request.IsHttpError;
        if (!arrived && !request.IsStoreFailure)
        {
            // A full disk has been told by the request itself; anything else would end the batch unexplained.
            Log.Warning($"{LogRedaction.StripAccessToken(request.Url)} was not downloaded to {location}: {request.Error ?? "the download did not finish"}");
        }

        result?.Invoke(arrived);
    }

    /// <summary>
    /// Brings a bundle into the bundle cache and leaves it unloaded. The routine gives up at its next pass
    /// once job <paramref name="j"/> is aborted. <paramref name="percentage"/> hears only passes on which
    /// bytes have arrived, so a bundle served from the cache never reports any.
    /// </summary>
    public IEnumerator cacheBundle(Job j, WebRequest request, Action<bool>? result, Action<WebRequest, ulong>? percentage)
    {
        // NOTE: a job aborted before this request goes out must not fetch it at all: a small bundle could
        // otherwise arrive, and enter the cache, before the first pass sees the flag.
        if (j.isAborted())
        {
            request.Abort();
        }

        var operation = TrySend(request);
        if (operation is null)
        {
            result?.Invoke(false);
            yield break;
        }

        var left = false;
        try
        {
            while (!request.IsDone && !j.isAborted())
            {
                var bytes = request.BytesReceived;
                if (bytes != 0)
                {
                    percentage?.Invoke(request, bytes);
                }

                yield return WaitForEndOfFrame.Instance;
            }

            left = true;
        }
        finally
        {
            if (!left)
            {
                AbortIfRunning(request);
            }
        }

        var aborted = j.isAborted();
        if (aborted)
        {
            Log.Info("Aborting download " + LogRedaction.StripAccessToken(request.Url) + " at percentage "
                + request.DownloadProgress.ToString(CultureInfo.InvariantCulture));
        }

        request.Abort();
        var success = !request.IsNetworkError && !request.IsHttpError && !aborted;

        // A bundle that opened is unloaded whatever the outcome: one left loaded could never be opened
        // again, since a bundle name loads only once.
        UnloadOpenedBundle(request);
        result?.Invoke(success);

        // NOTE: an abort can overtake a request that has already finished on the worker side, or one the
        // cache answers; it then still opens its bundle in a coming frame, which must be unloaded too.
        while (!request.IsDone)
        {
            yield return WaitForEndOfFrame.Instance;
        }

        UnloadOpenedBundle(request);
    }

    /// <summary>
    /// Stores the body, as text, in the preference store under the request's address without its
    /// access token. A failure logs a warning and leaves what was stored earlier under that key.
    /// <paramref name="percentage"/> is accepted and never called. <paramref name="check"/>, when given,
    /// says why an answer that arrived is still unfit to keep (null when it is fit); such an answer is a
    /// failure too, so it never replaces a good text kept from an earlier fetch.
    /// </summary>
    public IEnumerator writeToPlayerPrefs(WebRequest request, Action<bool>? result, Action<WebRequest, ulong>? percentage, Func<string, string?>? check = null)
    {
        var operation = TrySend(request);
        if (operation is null)
        {
            result?.Invoke(false);
            yield break;
        }

        try
        {
            while (!request.IsDone)
            {
                yield return WaitForEndOfFrame.Instance;
            }
        }
        finally
        {
            AbortIfRunning(request);
        }

        var key = LogRedaction.StripAccessToken(request.Url);
        bool success;
        if (request.IsNetworkError || request.IsHttpError)
        {
            Log.Warning("No result for " + key + ", " + request.Error);
            success = false;
        }
        else
        {
            var text = (request.DownloadHandler as DownloadHandlerBuffer)?.Text ?? string.Empty;
            var refusal = check?.Invoke(text);
            if (refusal is null)
            {
                Prefs.SetString(key, text);
                success = true;
            }
            else
            {
                Log.Warning("No result for " + key + ", " + refusal);
                success = false;
            }
        }

        result?.Invoke(success);
    }

    /// <summary>Sends the request; one that cannot be sent (sent before, disposed) is a failed transfer, not an exception.</summary>
    private WebRequestOperation? TrySend(WebRequest request)
    {
        try
        {
            return request.Send();
        }
        catch (Exception ex) when (ex is InvalidOperationException or ObjectDisposedException)
        {
            Log.Warning($"{request} cannot be sent: {ex.Message}");
            return null;
        }
    }

    /// <summary>A routine stopped before its request ended (its behaviour went away) must not leave the transfer running.</summary>
    private static void AbortIfRunning(WebRequest request)
    {
        if (!request.IsDone)
        {
            request.Abort();
        }
    }

    private static void UnloadOpenedBundle(WebRequest request)
    {
        if (request.DownloadHandler is DownloadHandlerBundle { Bundle: { IsLoaded: true } bundle })
        {
            bundle.Unload(true);
        }
    }
}
