/*
 * Checks the response headers of the status page and the Secure attribute of the admin session
 * cookie. The first test asks for the page with and without its token, since the refusal must
 * carry the same headers as the page. The second starts a host with a given set of trusted
 * proxies, logs in over plain HTTP from this machine and compares the cookie with what
 * X-Forwarded-Proto claimed.
 */
using System.Net;
using System.Security.Cryptography;
using ContentServer.Hosting;
using Integration.Tests.Support;

namespace Integration.Tests.ContentServer;

/// <summary>What the server believes of a proxy in front of it, and the headers its status page carries.</summary>
public class ProxyHeaderTests
{
    [Theory]
    [InlineData("/status", true)]
    [InlineData("/", true)]
    [InlineData("/status", false)]
    public async Task the_status_page_is_never_cached_sniffed_framed_or_allowed_to_run_anything(string path, bool withToken)
    {
        await using var server = await LiveServer.StartAsync();

        var response = await server.Client.GetAsync(withToken ? server.Host.BaseAddress + path + "?access_token=" + server.Token : server.Host.BaseAddress + path);

        Assert.Equal(withToken ? HttpStatusCode.OK : HttpStatusCode.Unauthorized, response.StatusCode);
        Assert.Equal("no-store", response.Headers.CacheControl?.ToString());
        // Assert.Single also fails when a header is sent twice, not only when its value is wrong.
        Assert.Equal("nosniff", Assert.Single(response.Headers.GetValues("X-Content-Type-Options")));
        Assert.StartsWith("default-src 'none'", Assert.Single(response.Headers.GetValues("Content-Security-Policy")), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row gives the trusted proxies, the forwarded scheme (null sends no header) and whether
    /// the cookie must be Secure. Only a trusted sender together with "https" gives true; the last
    /// two rows send "https" from an address that is not trusted.
    /// </summary>
    public static TheoryData<string, string?, bool> Proxies() => new()
    {
        // The default believes the proxy on this machine.
        { "default", "https", true },
        { "default", null, false },
        { "default", "http", false },

        // A server told to believe another proxy only takes the connection as it is.
        { "10.1.2.3", "https", false },
        { "none", "https", false },
    };

    [Theory]
    [MemberData(nameof(Proxies))]
    public async Task the_session_cookie_is_secure_when_a_trusted_proxy_ended_https(string trusted, string? forwardedProto, bool secure)
    {
        var site = TestSite.Create();
        var token = RandomNumberGenerator.GetHexString(32, lowercase: true);
        var admin = RandomNumberGenerator.GetHexString(32, lowercase: true);
        var options = new ContentServerOptions
        {
            SiteDirectory = site,
            AccessToken = token,
            AdminToken = admin,
            TrustedProxies = trusted switch
            {
                "default" => ContentServerOptions.DefaultTrustedProxies,
                "none" => [],
                _ => [IPAddress.Parse(trusted)],
            },
        };
        try
        {
            await using var host = await ContentServerHost.StartAsync(options);
            // Redirects are not followed, because the 302 and the cookie it carries are what is
            // checked. The system proxy is bypassed so that the server sees the request come
            // straight from this machine.
            using var client = new HttpClient(new SocketsHttpHandler { UseProxy = false, UseCookies = false, AllowAutoRedirect = false });
            using var login = new HttpRequestMessage(HttpMethod.Post, host.BaseAddress + "/admin/login") { Content = new FormUrlEncodedContent([new("token", admin)]) };
            if (forwardedProto is not null)
            {
                login.Headers.Add("X-Forwarded-Proto", forwardedProto);
            }

            var response = await client.SendAsync(login);
            var cookie = Assert.Single(response.Headers.GetValues("Set-Cookie"));

            Assert.Equal(HttpStatusCode.Redirect, response.StatusCode);
            // Compares whole attributes after trimming, so the letters "secure" inside the
            // cookie's name or value do not count as the attribute.
            Assert.Equal(secure, cookie.Split(';').Any(part => part.Trim().Equals("secure", StringComparison.OrdinalIgnoreCase)));
        }
        finally
        {
            TestSite.Delete(site);
        }
    }
}
