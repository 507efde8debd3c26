using ContentServer.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace ContentServer.Admin;

/// <summary>
/// Who may use /admin: a request with "Authorization: Bearer" and the admin token, or (for the
/// dashboard's own pages) a browser with a valid session cookie. The admin token is never taken from
/// the query string, where it would land in logs and browser histories; the devices' access token opens
/// nothing here, in any place it is sent.
/// </summary>
internal sealed class AdminAccess
{
    private readonly AccessToken? m_Token;

    public AdminAccess(string? adminToken)
    {
        if (adminToken is not null)
        {
            m_Token = new AccessToken(adminToken);
            Sessions = new AdminSessions(adminToken);
        }
    }

    public bool Enabled => m_Token is not null;

    /// <summary>Null when the server runs without an admin token.</summary>
    public AdminSessions? Sessions { get; }

    public bool HasBearer(HttpRequest request)
    {
        var values = request.Headers[HeaderNames.Authorization];
        if (m_Token is null || values.Count != 1 || values[0] is not { } header)
        {
            return false;
        }

        const string Scheme = "Bearer ";
        return header.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase) && m_Token.Matches(header[Scheme.Length..]);
    }

    /// <summary>The session id of the request's cookie; null without a valid one.</summary>
    public string? SessionOf(HttpRequest request) => Sessions?.SessionOf(request);

    public bool TokenMatches(string? candidate) => m_Token is not null && m_Token.Matches(candidate);
}
