using System.Security.Claims;
using System.Text.Encodings.Web;
using ContentServer.Admin;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace ContentServer.Access;

/// <summary>
/// Authenticates a publisher by the admin token as a bearer header. Its challenge also answers for
/// the dashboard's session scheme: a refusal says what the server takes, or that publishing is off.
/// </summary>
internal sealed class AdminTokenHandler : AuthenticationHandler<AuthenticationSchemeOptions>
{
    public const string Refusal = "The admin token is required, as an \"Authorization: Bearer\" header.";

    public const string Disabled = "This server runs without an admin token: publishing and the dashboard are off.";

    private static readonly ClaimsPrincipal s_Admin = new(new ClaimsIdentity([new Claim(ClaimTypes.Role, "admin")], AccessSchemes.AdminToken));

    private readonly AdminAccess m_Access;

    public AdminTokenHandler(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder, AdminAccess access)
        : base(options, logger, encoder)
    {
        m_Access = access;
    }

    /// <summary>The answer of every admin route while the server has no admin token.</summary>
    public static IResult DisabledAnswer() => Results.Text(Disabled, "text/plain; charset=utf-8", statusCode: StatusCodes.Status403Forbidden);

    protected override Task<AuthenticateResult> HandleAuthenticateAsync() =>
        Task.FromResult(m_Access.HasBearer(Request)
            ? AuthenticateResult.Success(new AuthenticationTicket(s_Admin, AccessSchemes.AdminToken))
            : AuthenticateResult.NoResult());

    protected override Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        if (!m_Access.Enabled)
        {
            return DisabledAnswer().ExecuteAsync(Context);
        }

        Response.Headers.WWWAuthenticate = "Bearer";
        return Results.Text(Refusal, "text/plain; charset=utf-8", statusCode: StatusCodes.Status401Unauthorized).ExecuteAsync(Context);
    }
}
