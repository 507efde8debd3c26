namespace Engine.Web;

/// <summary>
/// Where a request puts the response body. The transfer calls the worker-side members from the thread
/// pool; what app code reads becomes visible on the main thread when the request is done.
/// </summary>
public abstract class DownloadHandler
{
    private protected DownloadHandler()
    {
    }

    /// <summary>The request finished and this handler's results are final.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Whether the body of an HTTP error response is kept (memory) or not (files).</summary>
    internal abstract bool KeepsErrorBodies { get; }

    /// <summary>Worker: the body starts; <paramref name="expectedLength"/> is null when unknown.</summary>
    internal abstract ValueTask BeginAsync(ulong? expectedLength, CancellationToken cancellation);

    /// <summary>Worker: the next bytes of the body.</summary>
    internal abstract ValueTask WriteAsync(ReadOnlyMemory<byte> bytes, CancellationToken cancellation);

    /// <summary>Worker: the body ended completely; results are made final (a file moves into place).</summary>
    internal abstract ValueTask FinishAsync();

    /// <summary>Worker: the transfer failed or was not wanted; anything half-written is removed. Never throws.</summary>
    internal abstract ValueTask DiscardAsync();

    /// <summary>
    /// Main thread: what the worker produced becomes what app code sees. A handler that cannot use a
    /// complete body (a bundle that does not open) returns why, and the request ends as a network error.
    /// </summary>
    internal virtual string? Publish(bool succeeded)
    {
        IsDone = true;
        return null;
    }
}
