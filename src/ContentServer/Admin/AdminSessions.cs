using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace ContentServer.Admin;

/// <summary>
/// Dashboard sessions. A browser cannot send a bearer header from a link or a form, so the dashboard
/// takes the admin token once in a form and then sets a cookie. The cookie never holds the token: it
/// holds a random session id and an expiry, signed with a key derived from the admin token. Nothing is
/// stored, so every node that has the same admin token accepts the session, and changing the token ends
/// every session. Forms that change something also carry a value derived from the session id (checked
/// besides the SameSite=Strict cookie), so another site cannot make a logged-in browser post them.
/// </summary>
internal sealed class AdminSessions
{
    public const string CookieName = "arviewer_admin";

    public const string CsrfField = "csrf";

    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(8);

    private const int IdBytes = 16;

    private readonly byte[] m_Key;
    private readonly TimeProvider m_Clock;

    public AdminSessions(string adminToken, TimeProvider? clock = null)
    {
        m_Key = HMACSHA256.HashData(Encoding.UTF8.GetBytes(adminToken), "arviewer dashboard sessions"u8);
        m_Clock = clock ?? TimeProvider.System;
    }

    /// <summary>A new session's cookie value.</summary>
    public string Create()
    {
        var payload = new byte[IdBytes + sizeof(long)];
        RandomNumberGenerator.Fill(payload.AsSpan(0, IdBytes));
        BinaryPrimitives.WriteInt64BigEndian(payload.AsSpan(IdBytes), (m_Clock.GetUtcNow() + Lifetime).ToUnixTimeSeconds());
        return Base64Url(payload) + "." + Base64Url(Sign(payload));
    }

    /// <summary>The session id of a valid, unexpired cookie value, or null.</summary>
    public string? Validate(string? cookie)
    {
        if (cookie is null || cookie.Split('.') is not [var body, var signature])
        {
            return null;
        }

        byte[] payload, mac;
        try
        {
            payload = FromBase64Url(body);
            mac = FromBase64Url(signature);
        }
        catch (FormatException)
        {
            return null;
        }

        if (payload.Length != IdBytes + sizeof(long) || !CryptographicOperations.FixedTimeEquals(mac, Sign(payload)))
        {
            return null;
        }

        var expires = DateTimeOffset.FromUnixTimeSeconds(BinaryPrimitives.ReadInt64BigEndian(payload.AsSpan(IdBytes)));
        return expires > m_Clock.GetUtcNow() ? Base64Url(payload.AsSpan(0, IdBytes)) : null;
    }

    /// <summary>The session of the request's cookie, or null.</summary>
    public string? SessionOf(HttpRequest request) => Validate(request.Cookies[CookieName]);

    /// <summary>The value a form of this session must carry in <see cref="CsrfField"/>.</summary>
    public string CsrfFor(string sessionId) => Base64Url(HMACSHA256.HashData(m_Key, Encoding.UTF8.GetBytes("csrf:" + sessionId)));

    public bool CsrfMatches(string sessionId, string? value) =>
        value is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(value), Encoding.UTF8.GetBytes(CsrfFor(sessionId)));

    public static CookieOptions CookieOptions(HttpRequest request, TimeSpan? lifetime) => new()
    {
        HttpOnly = true,
        SameSite = SameSiteMode.Strict,
        Secure = request.IsHttps,
        Path = "/admin",
        MaxAge = lifetime,
    };

    private byte[] Sign(byte[] payload) => HMACSHA256.HashData(m_Key, payload);

    private static string Base64Url(ReadOnlySpan<byte> bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromBase64Url(string text)
    {
        var padded = text.Replace('-', '+').Replace('_', '/');
        padded += new string('=', (4 - padded.Length % 4) % 4);
        return Convert.FromBase64String(padded);
    }
}
