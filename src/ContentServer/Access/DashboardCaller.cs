using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Http;

namespace ContentServer.Access;

/// <summary>
/// Who is calling a dashboard route: a bearer client, a browser's session, both or neither. The login
/// page and the logout form are open to anyone, so they ask the schemes themselves.
/// </summary>
internal sealed record DashboardCaller(bool HasBearer, string? SessionId)
{
    public bool IsKnown => HasBearer || SessionId is not null;

    public static async Task<DashboardCaller> ReadAsync(HttpContext context)
    {
        // NOTE: each scheme's result is kept for the request, so a route behind the policy pays nothing more here.
        var bearer = await context.AuthenticateAsync(AccessSchemes.AdminToken);
        var session = await context.AuthenticateAsync(AccessSchemes.DashboardSession);
        return new DashboardCaller(bearer.Succeeded, session.Principal?.FindFirst(AccessSchemes.SessionIdClaim)?.Value);
    }
}
