using System.Security.Claims;
using System.Text.Encodings.Web;
using ContentServer.Admin;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace ContentServer.Access;

/// <summary>
/// Authenticates a browser by the dashboard's session cookie (see <see cref="AdminSessions"/>).
/// NOTE: not the framework's cookie scheme: its tickets are sealed with a key ring of each node's own,
/// while this cookie is signed with a key derived from the admin token, so any node with that token
/// accepts it without a shared store and a new token ends every session.
/// </summary>
internal sealed class DashboardSessionHandler : AuthenticationHandler<AuthenticationSchemeOptions>
{
    private readonly AdminAccess m_Access;

    public DashboardSessionHandler(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder, AdminAccess access)
        : base(options, logger, encoder)
    {
        m_Access = access;
    }

    protected override Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        if (m_Access.SessionOf(Request) is not { } session)
        {
            return Task.FromResult(AuthenticateResult.NoResult());
        }

        var identity = new ClaimsIdentity([new Claim(ClaimTypes.Role, "admin"), new Claim(AccessSchemes.SessionIdClaim, session)], AccessSchemes.DashboardSession);
        return Task.FromResult(AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), AccessSchemes.DashboardSession)));
    }

    /// <summary>Left to the admin token's scheme, which every policy naming this one names too: one refusal, written once.</summary>
    protected override Task HandleChallengeAsync(AuthenticationProperties properties) => Task.CompletedTask;
}
