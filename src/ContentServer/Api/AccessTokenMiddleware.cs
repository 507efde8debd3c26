/*
 * Compares the access_token query value with the configured token and either ends the request with
 * a plain 401 or hands it on. It checks no path itself, so what it guards depends on where it is
 * placed in the pipeline.
 */
using ContentServer.Hosting;
using Microsoft.AspNetCore.Http;

namespace ContentServer.Api;

/// <summary>Turns away every /api request that does not carry the configured access token, before any route runs.</summary>
internal sealed class AccessTokenMiddleware
{
    public const string Parameter = "access_token";

    private readonly RequestDelegate m_Next;
    private readonly AccessToken m_Token;

    public AccessTokenMiddleware(RequestDelegate next, AccessToken token)
    {
        m_Next = next;
        m_Token = token;
    }

    public async Task InvokeAsync(HttpContext context)
    {
        var values = context.Request.Query[Parameter];
        // Exactly one value is required: a missing parameter (count 0) and a repeated one (count
        // 2) are both refused.
        if (values.Count != 1 || !m_Token.Matches(values[0]))
        {
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            await context.Response.WriteAsync("A valid access token is required.", context.RequestAborted);
            return;
        }

        await m_Next(context);
    }
}
