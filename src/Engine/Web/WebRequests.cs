using Engine.Core;

namespace Engine.Web;

/// <summary>
/// Makes the web requests of one engine. Requests share the process's HTTP connections but report
/// back to this engine's main thread.
/// </summary>
public sealed class WebRequests
{
    private readonly EngineContext m_Context;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<WebRequest, byte> m_Transfers = new();
    private int m_Running;

    internal WebRequests(EngineContext context)
    {
        m_Context = context;
    }

    /// <summary>Requests whose transfer is still working on the thread pool, including ones aborted but not yet wound down.</summary>
    public int RunningCount => Volatile.Read(ref m_Running);

    /// <summary>A GET whose body is kept in memory unless another handler is set.</summary>
    public WebRequest Get(string url) => new(m_Context, this, HttpMethod.Get, url, body: null, new DownloadHandlerBuffer());

    /// <summary>A HEAD: only the status and headers (such as Content-Length) come back.</summary>
    public WebRequest Head(string url) => new(m_Context, this, HttpMethod.Head, url, body: null, handler: null);

    /// <summary>A POST of a form, encoded in the order the fields are given; the answer is kept in memory.</summary>
    public WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var body = new WebRequestBody(System.Text.Encoding.UTF8.GetBytes(FormEncoding.Encode(fields)), FormEncoding.ContentType);
        return new WebRequest(m_Context, this, HttpMethod.Post, url, body, new DownloadHandlerBuffer());
    }

    /// <summary>
    /// A GET of a content bundle, cached under the last segment of the address at <paramref name="hash"/>.
    /// When that version is cached the request is served from the cache, without any network and with
    /// no bytes received; otherwise it is downloaded, checked (hash, and <paramref name="checksum"/> when
    /// not 0) and moved into the cache before it is opened. Read the bundle from
    /// <see cref="DownloadHandlerBundle.Bundle"/> once the request is done.
    /// </summary>
    public WebRequest GetBundle(string url, Bundles.Hash128 hash, uint checksum = 0)
    {
        var name = Bundles.BundleCache.KeyOf(url);
        var cached = m_Context.Bundles.IsVersionCached(name, hash);
        var handler = new DownloadHandlerBundle(m_Context, m_Context.Bundles, name, hash, checksum) { ServedFromCache = cached };
        return new WebRequest(m_Context, this, HttpMethod.Get, url, body: null, handler) { ServeLocally = cached };
    }

    /// <summary>
    /// A GET whose body is decoded into a texture (<see cref="DownloadHandlerTexture.Texture"/>). Besides
    /// http and https it reads "file://" addresses from the disk, which is how the catalogue shows the
    /// images it keeps.
    /// </summary>
    public WebRequest GetTexture(string url) =>
        new(m_Context, this, HttpMethod.Get, url, body: null, new DownloadHandlerTexture(m_Context)) { AllowFiles = true };

    /// <summary>
    /// Removes, on a worker, the temporary files that downloads of an earlier run left in the data
    /// directory and the bundle cache (a run killed mid-download cannot clean up after itself). A host
    /// calls it once as it starts; downloads may run meanwhile, as the files they hold are left alone.
    /// </summary>
    /// <param name="writtenBefore">Files last written after this moment (UTC) are kept; null takes the moment this process started.</param>
    /// <returns>The files removed.</returns>
    public Task<IReadOnlyList<string>> SweepStaleDownloads(DateTime? writtenBefore = null)
    {
        var log = m_Context.Log;
        return Task.Run(() =>
        {
            try
            {
                var before = writtenBefore ?? System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime();
                return StaleDownloadSweep.Run(m_Context.Device.PersistentDataPath, m_Context.Bundles.Root, before, log);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidOperationException)
            {
                log.Warning("Temporary downloads of an earlier run cannot be removed: " + ex.Message);
                return (IReadOnlyList<string>)[];
            }
        });
    }

    /// <summary>
    /// Aborts every transfer that is still working and waits, at most <paramref name="patience"/>, until
    /// they have wound down and closed their files: a host calls it as it stops, so no half-written
    /// download outlives the run. True when all had ended in time.
    /// </summary>
    public bool AbortAll(TimeSpan patience)
    {
        foreach (var request in m_Transfers.Keys)
        {
            request.Abort();
        }

        return SpinWait.SpinUntil(() => RunningCount == 0, patience);
    }

    internal void TransferStarted(WebRequest request)
    {
        m_Transfers[request] = 0;
        Interlocked.Increment(ref m_Running);
    }

    internal void TransferEnded(WebRequest request)
    {
        m_Transfers.TryRemove(request, out _);
        Interlocked.Decrement(ref m_Running);
    }
}
