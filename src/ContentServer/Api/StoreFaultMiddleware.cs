using ContentServer.Data;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace ContentServer.Api;

/// <summary>
/// Answers a request that failed on the store (see <see cref="StoreFault"/>) with 503 or 507, a
/// Retry-After and one plain line, instead of an empty 500; the client's request was fine. An outage
/// fails many requests for one cause, so each kind of fault is logged once as a warning, and again only
/// after <see cref="s_LogAgainAfter"/> with the count refused in between.
/// </summary>
internal sealed class StoreFaultMiddleware
{
    private static readonly TimeSpan s_LogAgainAfter = TimeSpan.FromMinutes(1);

    private readonly RequestDelegate m_Next;
    private readonly ILogger m_Log;
    private readonly Dictionary<string, (long LoggedAt, int Since)> m_Logged = new(StringComparer.Ordinal);

    public StoreFaultMiddleware(RequestDelegate next, ILogger log)
    {
        m_Next = next;
        m_Log = log;
    }

    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await m_Next(context);
        }
        catch (Exception ex) when (StoreFault.Of(ex) is { } fault && !context.Response.HasStarted)
        {
            Note(fault, ex);
            context.Response.Clear();
            context.Response.StatusCode = fault.Status;
            context.Response.Headers.RetryAfter = StoreFault.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            context.Response.Headers.CacheControl = "no-store";
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.WriteAsync(fault.Reason + "\n", CancellationToken.None);
        }
    }

    private void Note(StoreFault fault, Exception ex)
    {
        int since;
        lock (m_Logged)
        {
            var now = Environment.TickCount64;
            if (m_Logged.TryGetValue(fault.Kind, out var last) && now - last.LoggedAt < s_LogAgainAfter.TotalMilliseconds)
            {
                m_Logged[fault.Kind] = (last.LoggedAt, last.Since + 1);
                return;
            }

            since = last.Since;
            m_Logged[fault.Kind] = (now, 0);
        }

        var more = since > 0 ? $" ({since} more refused since the last report)" : string.Empty;
        m_Log.LogWarning("A database fault ({Kind}): requests that need it are answered {Status} until it recovers{More}. {Cause}", fault.Kind, fault.Status, more, Describe(ex));
    }

    /// <summary>The innermost cause's message: it says what went wrong without a stack.</summary>
    private static string Describe(Exception ex)
    {
        var text = $"{ex.GetType().Name}: {ex.Message}";
        for (var inner = ex.InnerException; inner is not null; inner = inner.InnerException)
        {
            text += $" <- {inner.GetType().Name}: {inner.Message}";
        }

        return text.ReplaceLineEndings(" ");
    }
}
