using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;

namespace ContentServer.Faults;

/// <summary>Applies the fault switched on for the request's path; first in the pipeline, so it covers every route.</summary>
internal sealed class FaultMiddleware
{
    private readonly RequestDelegate m_Next;
    private readonly ServerFaults m_Faults;

    public FaultMiddleware(RequestDelegate next, ServerFaults faults)
    {
        m_Next = next;
        m_Faults = faults;
    }

    public async Task InvokeAsync(HttpContext context)
    {
        var rule = m_Faults.Find(context.Request.Path.Value ?? string.Empty);
        if (rule is null)
        {
            await m_Next(context);
            return;
        }

        if (rule.DelayMilliseconds > 0)
        {
            try
            {
                await Task.Delay(rule.DelayMilliseconds, context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                // The client gave up while we were stalling; there is nobody left to answer.
                return;
            }
        }

        if (rule.StatusCode is { } status)
        {
            context.Response.StatusCode = status;
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.WriteAsync($"{status} {ReasonPhrases.GetReasonPhrase(status)}", context.RequestAborted);
            return;
        }

        if (rule.OmitContentLength)
        {
            context.Response.OnStarting(() =>
            {
                context.Response.ContentLength = null;
                return Task.CompletedTask;
            });
        }

        if (!rule.ChangesBody)
        {
            await m_Next(context);
            return;
        }

        await RunWithFaultyBody(context, rule);
    }

    private async Task RunWithFaultyBody(HttpContext context, FaultRule rule)
    {
        var original = context.Response.Body;
        var faulty = new FaultyBodyStream(original, rule, context.RequestAborted);
        context.Response.Body = faulty;
        if (rule.CutAfterBytes is not null)
        {
            // NOTE: an abort (a reset) can overtake bytes still in flight, and the client would see a
            // different cut every run. Closing after the response, with the body short of its announced
            // length, delivers exactly the bytes written and then ends the connection.
            context.Response.Headers.Connection = "close";
        }

        try
        {
            await m_Next(context);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            return;
        }
        finally
        {
            context.Response.Body = original;
        }

        if (faulty.WasCut)
        {
            await original.FlushAsync(context.RequestAborted);
        }
    }
}
