/*
 * Pins the texts a failed web request reports. Transport exceptions go through
 * WebFailure.Describe, which weighs the exception together with whether the body had started and
 * whether it fell short of its length; HTTP error codes are formatted as a status line instead.
 */
using System.Net.Sockets;
using Engine.Web;

namespace Engine.Tests.Web;

public class WebFailureTests
{
    /// <summary>
    /// Each row holds the exception, whether the body had started, and the expected text. In the
    /// third row the HTTP error is Unknown, so only the inner socket error tells that the host name
    /// was not found.
    /// </summary>
    public static TheoryData<Exception, bool, string> Failures() => new()
    {
        { new HttpRequestException(HttpRequestError.NameResolutionError, "no such host"), false, WebRequestErrors.CannotResolve },
        { new HttpRequestException(HttpRequestError.ConnectionError, "refused", new SocketException((int)SocketError.ConnectionRefused)), false, WebRequestErrors.CannotConnect },
        { new HttpRequestException(HttpRequestError.Unknown, "lookup", new SocketException((int)SocketError.HostNotFound)), false, WebRequestErrors.CannotResolve },
        { new HttpRequestException(HttpRequestError.SecureConnectionError, "tls"), false, WebRequestErrors.SecureConnection },
        { new HttpRequestException(HttpRequestError.InvalidResponse, "garbage"), false, WebRequestErrors.InvalidResponse },
        { new HttpIOException(HttpRequestError.ResponseEnded, "ended"), true, WebRequestErrors.ConnectionLost },
        { new IOException("reset", new SocketException((int)SocketError.ConnectionReset)), true, WebRequestErrors.ConnectionLost },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void transport_failures_map_to_the_request_error_texts(Exception failure, bool bodyStarted, string expected)
    {
        Assert.Equal(expected, WebFailure.Describe(failure, bodyStarted, lengthShort: false));
    }

    [Fact]
    public void a_body_short_of_its_announced_length_is_reported_as_such_whatever_was_thrown()
    {
        // The same kind of exception with lengthShort false reads as a lost connection in the
        // table above; the short length takes precedence over it.
        Assert.Equal(WebRequestErrors.BodyCut, WebFailure.Describe(new IOException("reset"), bodyStarted: true, lengthShort: true));
    }

    /// <summary>
    /// The reason phrase is trimmed, and an empty one leaves no trailing space after the code, as
    /// in the 499 case.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 404, "Not Found", "HTTP/1.1 404 Not Found")]
    [InlineData(1, 1, 500, "Internal Server Error", "HTTP/1.1 500 Internal Server Error")]
    [InlineData(1, 0, 503, " Service Unavailable ", "HTTP/1.0 503 Service Unavailable")]
    [InlineData(1, 1, 499, "", "HTTP/1.1 499")]
    public void an_http_error_reads_as_its_status_line(int major, int minor, int code, string reason, string expected)
    {
        Assert.Equal(expected, WebRequestErrors.HttpStatus(new Version(major, minor), code, reason));
    }
}
