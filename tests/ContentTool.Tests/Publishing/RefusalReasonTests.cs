/*
 * Checks the one line that RefusalReason.Of makes from a refused request's status, reason phrase,
 * content type and body. A short plain text or a JSON "error" value is used as the reason; any
 * other body is ignored in favour of the status.
 */
using System.Net;
using System.Net.Http.Headers;
using ContentTool.Publishing;

namespace ContentTool.Tests.Publishing;

public class RefusalReasonTests
{
    /// <summary>
    /// Reused with statuses 504 and 413, where its "502" title would show at once if text from the
    /// page leaked into the reason.
    /// </summary>
    private const string ProxyPage = "<html>\r\n<head><title>502 Bad Gateway</title></head>\r\n<body>\r\n<center><h1>502 Bad Gateway</h1></center>\r\n</body>\r\n</html>\r\n";

    /// <summary>
    /// Without a phrase, 504 falls back to the standard name of the status. 599 has a blank phrase
    /// and no standard name, so only its number is left.
    /// </summary>
    public static TheoryData<int, string?, string?, string, string> Cases() => new()
    {
        // The server's own answers say why.
        { 409, "Conflict", "application/json", """{"error": "The release is being published by another node."}""", "The release is being published by another node." },
        { 400, "Bad Request", "application/json", "{\"error\": \"two\\nlines\"}", "two lines" },
        { 401, "Unauthorized", "text/plain", "A valid access token is required.\n", "A valid access token is required." },

        // Anything else is its status: a proxy's page, several lines of text, JSON without a reason.
        { 502, "Bad Gateway", "text/html", ProxyPage, "Bad Gateway" },
        { 502, "Bad Gateway", "text/plain", "first line\nsecond line", "Bad Gateway" },
        { 500, "Internal Server Error", "application/json", """{"detail": "x"}""", "Internal Server Error" },
        { 503, "Service Unavailable", "application/json", "{not json", "Service Unavailable" },
        { 504, null, "text/html", ProxyPage, "Gateway Timeout" },
        { 599, " ", null, string.Empty, "status 599" },
        { 413, "Request Entity Too Large", "text/html", ProxyPage, "Request Entity Too Large: the release archive is larger than the server, or a proxy in front of it, takes" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void a_refusal_is_the_servers_own_reason_or_else_its_status_in_one_line(int status, string? phrase, string? type, string body, string expected)
    {
        var reason = RefusalReason.Of((HttpStatusCode)status, phrase, type is null ? null : new MediaTypeHeaderValue(type), body);

        Assert.Equal(expected, reason);
    }
}
