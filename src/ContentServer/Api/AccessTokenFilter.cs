using ContentServer.Hosting;
using Microsoft.AspNetCore.Http;

namespace ContentServer.Api;

/// <summary>
/// Turns away every request of the endpoints it is put on that does not carry the configured access
/// token. It belongs to the endpoints rather than to a path prefix: routes match in any letter case,
/// so whatever reaches a guarded endpoint, however its path was spelled, passes here first.
/// </summary>
internal sealed class AccessTokenFilter : IEndpointFilter
{
    public const string Parameter = "access_token";

    private const string Refusal = "A valid access token is required.";

    private readonly AccessToken m_Token;

    public AccessTokenFilter(AccessToken token)
    {
        m_Token = token;
    }

    public ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var values = context.HttpContext.Request.Query[Parameter];
        if (values.Count != 1 || !m_Token.Matches(values[0]))
        {
            return ValueTask.FromResult<object?>(Results.Text(Refusal, "text/plain; charset=utf-8", statusCode: StatusCodes.Status401Unauthorized));
        }

        return next(context);
    }
}
