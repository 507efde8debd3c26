using System.Buffers;
using System.Net.Http.Headers;

namespace Engine.Web;

/// <summary>
/// The thread-pool side of one request: sends it, streams the body into the handler, and reports the
/// outcome. It touches no engine state; everything but the byte counter goes to the main thread through
/// the request's completion posts.
/// </summary>
internal sealed class WebTransfer
{
    // Large reads keep one long transfer from paying a thread-pool hop per small piece.
    private const int ReadBufferSize = 1 << 20;

    private readonly WebRequest m_Request;
    private readonly HttpMethod m_Method;
    private readonly Uri m_Uri;
    private readonly WebRequestBody? m_Body;
    private readonly KeyValuePair<string, string>[] m_Headers;
    private readonly int m_TimeoutSeconds;
    private readonly TransferLimits m_Limits;
    private readonly DownloadHandler? m_Handler;
    private readonly CancellationToken m_Abort;

    private ulong? m_ContentLength;
    private long m_Received;
    private bool m_HeadersArrived;
    private bool m_StoreFailed;
    private CancellationTokenSource? m_Idle;

    public WebTransfer(WebRequest request, HttpMethod method, Uri uri, WebRequestBody? body, KeyValuePair<string, string>[] headers, int timeoutSeconds, TransferLimits limits, DownloadHandler? handler, CancellationToken abort)
    {
        m_Limits = limits;
        m_Request = request;
        m_Method = method;
        m_Uri = uri;
        m_Body = body;
        m_Headers = headers;
        m_TimeoutSeconds = timeoutSeconds;
        m_Handler = handler;
        m_Abort = abort;
    }

    public async Task RunAsync()
    {
        var outcome = WebOutcome.Network("Request failed");
        try
        {
            using var timeout = m_TimeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(m_TimeoutSeconds)) : null;
            using var idle = new CancellationTokenSource();
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(m_Abort, timeout?.Token ?? CancellationToken.None, idle.Token);
            m_Idle = idle;
            try
            {
                outcome = await TransferAsync(linked.Token);
            }
            catch (Exception ex)
            {
                outcome = Classify(ex, timeout, idle);
            }
            finally
            {
                m_Idle = null;
            }

            // A failed transfer must not leave half a file behind; an HTTP error keeps what a memory handler holds.
            if (outcome.Error is not null && m_Handler is not null && (outcome.IsNetworkError || !m_Handler.KeepsErrorBodies))
            {
                await m_Handler.DiscardAsync();
            }
        }
        finally
        {
            // NOTE: whatever happened above, the request must end, or a routine waiting for it never resumes.
            m_Request.PostFinished(outcome);
        }
    }

    private async Task<WebOutcome> TransferAsync(CancellationToken cancellation)
    {
        using var message = BuildMessage();
        RestartIdleClock();
        using var response = await SharedHttpClient.Instance.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancellation);
        var headers = CollectHeaders(response);
        m_ContentLength = ContentLengthHeader.Parse(headers.GetValueOrDefault("Content-Length"));
        m_HeadersArrived = true;
        var code = (int)response.StatusCode;
        m_Request.PostHeaders(code, headers, m_ContentLength);

        var httpError = code >= 400;
        var wantsBody = m_Method != HttpMethod.Head && (m_Handler is null || !httpError || m_Handler.KeepsErrorBodies);
        if (wantsBody)
        {
            await ReadBodyAsync(response, cancellation);
        }

        return httpError
            ? WebOutcome.Http(WebRequestErrors.HttpStatus(response.Version, code, response.ReasonPhrase))
            : WebOutcome.Success;
    }

    private async Task ReadBodyAsync(HttpResponseMessage response, CancellationToken cancellation)
    {
        if (m_Handler is not null)
        {
            await Store(() => m_Handler.BeginAsync(m_ContentLength, cancellation));
        }

        RestartIdleClock();
        await using var body = await response.Content.ReadAsStreamAsync(cancellation);
        var buffer = ArrayPool<byte>.Shared.Rent(ReadBufferSize);
        try
        {
            int read;
            while ((read = await ReadAsync(body, buffer, cancellation)) > 0)
            {
                if (m_Handler is not null)
                {
                    await Store(() => m_Handler.WriteAsync(buffer.AsMemory(0, read), cancellation));
                }

                m_Received += read;
                m_Request.CountReceived(read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        // The body is all here: checking and moving it into place (a large bundle is read whole) is no stall.
        m_Idle?.CancelAfter(Timeout.InfiniteTimeSpan);
        if (IsShort)
        {
            throw new IOException(WebRequestErrors.BodyCut);
        }

        if (m_Handler is not null)
        {
            await Store(m_Handler.FinishAsync);
        }
    }

    /// <summary>The next piece of the body; the idle clock starts again with every read.</summary>
    private ValueTask<int> ReadAsync(Stream body, byte[] buffer, CancellationToken cancellation)
    {
        RestartIdleClock();
        return body.ReadAsync(buffer.AsMemory(0, ReadBufferSize), cancellation);
    }

    /// <summary>From now on the request may wait this long for its next byte.</summary>
    private void RestartIdleClock()
    {
        if (m_Limits.Idle > TimeSpan.Zero)
        {
            m_Idle?.CancelAfter(m_Limits.Idle);
        }
    }

    private bool IsShort => m_ContentLength is { } length && (ulong)m_Received < length;

    private WebOutcome Classify(Exception failure, CancellationTokenSource? timeout, CancellationTokenSource idle)
    {
        // NOTE: the order matters: an abort or time-out often surfaces as an I/O error of the read it cancelled.
        if (m_Abort.IsCancellationRequested)
        {
            return WebOutcome.Network(WebRequestErrors.Aborted);
        }

        if (timeout?.IsCancellationRequested == true)
        {
            return WebOutcome.Network(WebRequestErrors.Timeout);
        }

        if (failure is UnfitDownloadException unfit)
        {
            return WebOutcome.Network(WebRequestErrors.Unfit(unfit.Message));
        }

        if (m_StoreFailed)
        {
            return WebOutcome.NotStored(WebRequestErrors.CannotStore(failure.Message));
        }

        // A stalled server: no byte within the idle limit, or no connection within the connect limit.
        if (idle.IsCancellationRequested || IsConnectTimeout(failure))
        {
            return WebOutcome.Network(WebRequestErrors.Timeout);
        }

        if (failure is HttpRequestException or IOException)
        {
            return WebOutcome.Network(WebFailure.Describe(failure, m_HeadersArrived, IsShort));
        }

        // Anything else is a fault of ours; the request still has to end, or its routine would wait for ever.
        return WebOutcome.Network($"Request failed: {failure.GetType().Name}: {failure.Message}");
    }

    private static bool IsConnectTimeout(Exception failure)
    {
        for (Exception? inner = failure; inner is not null; inner = inner.InnerException)
        {
            if (inner is TimeoutException)
            {
                return true;
            }
        }

        return false;
    }

    private async Task Store(Func<ValueTask> step)
    {
        try
        {
            await step();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            m_StoreFailed = true;
            throw;
        }
    }

    private HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(m_Method, m_Uri);
        message.Options.Set(SharedHttpClient.ConnectTimeout, m_Limits.Connect);
        if (m_Body is not null)
        {
            message.Content = new ByteArrayContent(m_Body.Bytes);
            message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(m_Body.ContentType);
        }

        foreach (var (name, value) in m_Headers)
        {
            if (message.Content is not null && IsContentHeader(name))
            {
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
            else
            {
                message.Headers.TryAddWithoutValidation(name, value);
            }
        }

        return message;
    }

    private static bool IsContentHeader(string name) =>
        name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase) || name.Equals("Expires", StringComparison.OrdinalIgnoreCase)
            || name.Equals("Last-Modified", StringComparison.OrdinalIgnoreCase) || name.Equals("Allow", StringComparison.OrdinalIgnoreCase);

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.NonValidated)
        {
            headers[name] = string.Join(", ", values);
        }

        foreach (var (name, values) in response.Content.Headers.NonValidated)
        {
            headers[name] = string.Join(", ", values);
        }

        return headers;
    }
}
