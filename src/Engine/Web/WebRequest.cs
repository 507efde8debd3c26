using Engine.Core;
using Engine.Logging;

namespace Engine.Web;

/// <summary>
/// One HTTP request. Configure it, <see cref="Send"/> it once and yield the operation from a routine.
/// The transfer runs on the thread pool; only the byte counter moves while it runs, everything else
/// (done, errors, status, headers, the handler's results) changes on the main thread in the completion
/// phase of a frame. Dispose it when done with it: a running transfer is aborted and its partial
/// download removed.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private static readonly IReadOnlyDictionary<string, string> s_NoHeaders = new Dictionary<string, string>();

    private readonly EngineContext m_Context;
    private readonly WebRequests m_Owner;
    private readonly HttpMethod m_Method;
    private readonly WebRequestBody? m_Body;
    private readonly List<KeyValuePair<string, string>> m_RequestHeaders = [];
    private readonly object m_AbortGate = new();
    private CancellationTokenSource? m_AbortSource;
    private bool m_AbortRequested;
    private long m_BytesReceived;
    private DownloadHandler? m_Handler;
    private IReadOnlyDictionary<string, string> m_ResponseHeaders = s_NoHeaders;
    private ulong? m_ContentLength;
    private WebRequestOperation? m_Operation;
    private int m_TimeoutSeconds;
    private bool m_Disposed;

    internal WebRequest(EngineContext context, WebRequests owner, HttpMethod method, string url, WebRequestBody? body, DownloadHandler? handler)
    {
        ArgumentNullException.ThrowIfNull(url);
        m_Context = context;
        m_Owner = owner;
        m_Method = method;
        m_Body = body;
        m_Handler = handler;
        Url = url;
    }

    /// <summary>The address as given, access token and all: never log it (<see cref="ToString"/> is safe to log).</summary>
    public string Url { get; }

    public string Method => m_Method.Method;

    /// <summary>
    /// Seconds the whole request may take, body included; 0 sets no such bound. Whatever it is, the
    /// engine's connect and idle time-outs (<see cref="Configuration.Settings.ConnectTimeout"/>,
    /// <see cref="Configuration.Settings.IdleTimeout"/>) end a request whose server has stalled.
    /// </summary>
    public int Timeout
    {
        get => m_TimeoutSeconds;
        set
        {
            RequireNotSent(nameof(Timeout));
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            m_TimeoutSeconds = value;
        }
    }

    /// <summary>Receives the body; null reads it and throws it away. Replace it before sending.</summary>
    public DownloadHandler? DownloadHandler
    {
        get => m_Handler;
        set
        {
            RequireNotSent(nameof(DownloadHandler));
            m_Handler = value;
        }
    }

    public bool IsSent => m_Operation is not null;

    /// <summary>The most a "file://" request reads; a picture for the screen is far smaller.</summary>
    public const int MaxFileBytes = 64 * 1024 * 1024;

    /// <summary>"file://" addresses are read from the disk (texture requests only).</summary>
    internal bool AllowFiles { get; init; }

    /// <summary>The answer is already here (a cached bundle): sending touches no network and receives no bytes.</summary>
    internal bool ServeLocally { get; init; }

    /// <summary>The request has ended: it succeeded, failed or was aborted.</summary>
    public bool IsDone { get; private set; }

    /// <summary>No complete answer came: no connection, a failed name lookup, a time-out, an abort, a body cut short or not stored.</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>The server answered with status 400 or above.</summary>
    public bool IsHttpError { get; private set; }

    /// <summary>The body came but could not be kept (a full disk); the request has logged that cause itself, once.</summary>
    public bool IsStoreFailure { get; private set; }

    /// <summary>Why the request failed, such as "HTTP/1.1 404 Not Found" (see <see cref="WebRequestErrors"/>); null otherwise.</summary>
    public string? Error { get; private set; }

    public bool Succeeded => IsDone && Error is null;

    /// <summary>The HTTP status, once the headers have arrived; 0 before, or when no answer came.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Body bytes received so far; safe to read at any time while the transfer runs.</summary>
    public ulong BytesReceived => (ulong)Interlocked.Read(ref m_BytesReceived);

    /// <summary>
    /// The share of the body received: 0 while its length is unknown, 1 once the request has succeeded.
    /// </summary>
    public float DownloadProgress => Progress(BytesReceived, m_ContentLength, Succeeded);

    /// <summary>The response headers, by case-insensitive name; several values of one name are joined by ", ".</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => m_ResponseHeaders;

    public string? GetResponseHeader(string name) => m_ResponseHeaders.TryGetValue(name, out var value) ? value : null;

    /// <summary>The request headers set so far, in the order they were set; setting one again moves it to the end.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> RequestHeaders => m_RequestHeaders.AsReadOnly();

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(value);
        RequireNotSent(nameof(SetRequestHeader));
        if (name.AsSpan().IndexOfAny("\r\n:") >= 0 || value.AsSpan().IndexOfAny('\r', '\n') >= 0)
        {
            throw new ArgumentException("A request header name or value cannot contain a line break, and a name cannot contain a colon.");
        }

        m_RequestHeaders.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        m_RequestHeaders.Add(new(name, value));
    }

    /// <summary>Starts the transfer. A request is sent once; make a new one to ask again.</summary>
    public WebRequestOperation Send()
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        if (m_Operation is not null)
        {
            throw new InvalidOperationException($"This {Method} request has already been sent; a web request can be sent only once, so create a new one to send again.");
        }

        m_Operation = new WebRequestOperation(this);
        if (ServeLocally)
        {
            m_Context.Completions.Post(() => Finish(WebOutcome.Success));
            return m_Operation;
        }

        if (AllowFiles && Uri.TryCreate(Url, UriKind.Absolute, out var file) && file.IsFile)
        {
            m_Owner.TransferStarted(this);
            _ = Task.Run(() => ReadFileAsync(file.LocalPath));
            return m_Operation;
        }

        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            var invalid = WebOutcome.Network(WebRequestErrors.InvalidUrl);
            m_Context.Completions.Post(() => Finish(invalid));
            return m_Operation;
        }

        CancellationToken abort;
        lock (m_AbortGate)
        {
            m_AbortSource = new CancellationTokenSource();
            if (m_AbortRequested)
            {
                m_AbortSource.Cancel();
            }

            abort = m_AbortSource.Token;
        }

        var transfer = new WebTransfer(this, m_Method, uri, m_Body, m_RequestHeaders.ToArray(), m_TimeoutSeconds, TransferLimits.From(m_Context.Settings), m_Handler, abort);
        m_Owner.TransferStarted(this);
        _ = Task.Run(transfer.RunAsync);
        return m_Operation;
    }

    /// <summary>
    /// Worker: a local file stands in for the body; a missing one reads like a 404 would. At most
    /// <see cref="MaxFileBytes"/> are read, so a device file or a runaway file cannot fill the memory.
    /// </summary>
    private async Task ReadFileAsync(string path)
    {
        WebOutcome outcome;
        try
        {
            var bytes = await ReadBoundedAsync(path);
            if (bytes is null)
            {
                outcome = WebOutcome.Network($"Cannot read file {path}: it is larger than {MaxFileBytes / (1024 * 1024)} MB");
            }
            else
            {
                if (m_Handler is not null)
                {
                    await m_Handler.BeginAsync((ulong)bytes.Length, CancellationToken.None);
                    await m_Handler.WriteAsync(bytes, CancellationToken.None);
                    await m_Handler.FinishAsync();
                }

                CountReceived(bytes.Length);
                outcome = WebOutcome.Success;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (m_Handler is not null)
            {
                await m_Handler.DiscardAsync();
            }

            outcome = WebOutcome.Network($"Cannot read file {path}: {(ex is FileNotFoundException or DirectoryNotFoundException ? "it does not exist" : ex.Message)}");
        }

        PostFinished(outcome);
    }

    /// <summary>The file's bytes, or null when it holds more than <see cref="MaxFileBytes"/>.</summary>
    private static async Task<byte[]?> ReadBoundedAsync(string path)
    {
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.Asynchronous | FileOptions.SequentialScan);
        using var body = new MemoryStream();
        var chunk = new byte[1 << 16];
        int read;
        while ((read = await file.ReadAsync(chunk)) > 0)
        {
            if (body.Length + read > MaxFileBytes)
            {
                return null;
            }

            body.Write(chunk, 0, read);
        }

        return body.ToArray();
    }

    /// <summary>Stops the transfer; the request ends with "Request aborted" in a coming completion phase.</summary>
    public void Abort()
    {
        lock (m_AbortGate)
        {
            m_AbortRequested = true;
            m_AbortSource?.Cancel();
        }
    }

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        m_Disposed = true;
        if (IsSent && !IsDone)
        {
            Abort();
        }
    }

    /// <summary>Method and address without the access token.</summary>
    public override string ToString() => $"{Method} {LogRedaction.StripAccessToken(Url)}";

    internal static float Progress(ulong received, ulong? length, bool succeeded)
    {
        if (succeeded)
        {
            return 1f;
        }

        if (length is not { } total || total == 0)
        {
            return 0f;
        }

        return (float)Math.Min(1.0, received / (double)total);
    }

    /// <summary>Worker: counts body bytes as they arrive.</summary>
    internal void CountReceived(int count) => Interlocked.Add(ref m_BytesReceived, count);

    /// <summary>Worker: hands the status and headers to the main thread.</summary>
    internal void PostHeaders(long code, IReadOnlyDictionary<string, string> headers, ulong? contentLength) =>
        m_Context.Completions.Post(() =>
        {
            ResponseCode = code;
            m_ResponseHeaders = headers;
            m_ContentLength = contentLength;
        });

    /// <summary>Worker: the transfer is over and cleaned up; the request ends on the main thread.</summary>
    internal void PostFinished(WebOutcome outcome)
    {
        lock (m_AbortGate)
        {
            m_AbortSource?.Dispose();
            m_AbortSource = null;
        }

        m_Owner.TransferEnded(this);
        m_Context.Completions.Post(() => Finish(outcome));
    }

    private void Finish(WebOutcome outcome)
    {
        Error = outcome.Error;
        IsNetworkError = outcome.IsNetworkError;
        IsHttpError = outcome.IsHttpError;
        IsStoreFailure = outcome.IsStoreFailure;
        if (outcome.IsStoreFailure)
        {
            // NOTE: the routines that store files report only success or failure; a full disk would go
            // unexplained if the request did not say why, once, here.
            m_Context.Log.Error($"{this} failed: {outcome.Error}");
        }

        if (m_Handler?.Publish(outcome.Error is null) is { } unusable)
        {
            Error = unusable;
            IsNetworkError = true;
        }

        IsDone = true;
    }

    private void RequireNotSent(string what)
    {
        if (m_Operation is not null)
        {
            throw new InvalidOperationException($"{what} cannot change after the request has been sent.");
        }
    }
}
