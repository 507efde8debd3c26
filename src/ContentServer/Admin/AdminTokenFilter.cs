/*
 * Guards a route by answering in one of three ways: 403 when the server has no admin token, a pass
 * to the next delegate for a bearer token or permitted session, and 401 otherwise. The disabled
 * check comes first, because without a token both credential checks fail and the caller would get
 * a misleading 401.
 */
using Microsoft.AspNetCore.Http;

namespace ContentServer.Admin;

/// <summary>Lets through the admin routes it is put on only with the admin token as a bearer header (or, for dashboard pages, a session).</summary>
internal sealed class AdminTokenFilter : IEndpointFilter
{
    public const string Refusal = "The admin token is required, as an \"Authorization: Bearer\" header.";

    public const string Disabled = "This server runs without an admin token: publishing and the dashboard are off.";

    private readonly AdminAccess m_Access;
    private readonly bool m_AcceptSession;

    public AdminTokenFilter(AdminAccess access, bool acceptSession)
    {
        m_Access = access;
        m_AcceptSession = acceptSession;
    }

    public ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var request = context.HttpContext.Request;
        if (!m_Access.Enabled)
        {
            return ValueTask.FromResult<object?>(Results.Text(Disabled, "text/plain; charset=utf-8", statusCode: StatusCodes.Status403Forbidden));
        }

        // A session cookie counts only where the filter was built with acceptSession, so on the
        // publishing API a valid cookie alone still gets 401.
        if (m_Access.HasBearer(request) || (m_AcceptSession && m_Access.SessionOf(request) is not null))
        {
            return next(context);
        }

        context.HttpContext.Response.Headers.WWWAuthenticate = "Bearer";
        return ValueTask.FromResult<object?>(Results.Text(Refusal, "text/plain; charset=utf-8", statusCode: StatusCodes.Status401Unauthorized));
    }
}
