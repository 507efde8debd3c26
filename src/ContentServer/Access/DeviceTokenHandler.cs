using System.Security.Claims;
using System.Text.Encodings.Web;
using ContentServer.Hosting;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace ContentServer.Access;

/// <summary>
/// Authenticates a device by the access token in its query string. The devices' protocol puts it
/// there, so it cannot be a header; exactly one value is taken, compared in constant time.
/// </summary>
internal sealed class DeviceTokenHandler : AuthenticationHandler<AuthenticationSchemeOptions>
{
    public const string Parameter = "access_token";

    private const string Refusal = "A valid access token is required.";

    private static readonly ClaimsPrincipal s_Device = new(new ClaimsIdentity([new Claim(ClaimTypes.Role, "device")], AccessSchemes.DeviceToken));

    private readonly AccessToken m_Token;

    public DeviceTokenHandler(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder, AccessToken token)
        : base(options, logger, encoder)
    {
        m_Token = token;
    }

    protected override Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        var values = Request.Query[Parameter];
        return Task.FromResult(values.Count == 1 && m_Token.Matches(values[0])
            ? AuthenticateResult.Success(new AuthenticationTicket(s_Device, AccessSchemes.DeviceToken))
            : AuthenticateResult.NoResult());
    }

    protected override Task HandleChallengeAsync(AuthenticationProperties properties) =>
        Results.Text(Refusal, "text/plain; charset=utf-8", statusCode: StatusCodes.Status401Unauthorized).ExecuteAsync(Context);
}
