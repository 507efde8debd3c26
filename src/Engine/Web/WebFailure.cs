using System.Net.Http;
using System.Net.Sockets;

namespace Engine.Web;

/// <summary>Turns what the transport threw into the error text of the request.</summary>
internal static class WebFailure
{
    /// <param name="failure">What was thrown while sending or reading.</param>
    /// <param name="bodyStarted">Headers had arrived, so a broken connection means a short body.</param>
    /// <param name="lengthShort">The body had a known length and fewer bytes came.</param>
    public static string Describe(Exception failure, bool bodyStarted, bool lengthShort)
    {
        if (lengthShort)
        {
            return WebRequestErrors.BodyCut;
        }

        if (failure is HttpRequestException request)
        {
            return request.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => WebRequestErrors.CannotResolve,
                HttpRequestError.ConnectionError => FromSocket(request) ?? WebRequestErrors.CannotConnect,
                HttpRequestError.SecureConnectionError => WebRequestErrors.SecureConnection,
                HttpRequestError.InvalidResponse => WebRequestErrors.InvalidResponse,
                HttpRequestError.ResponseEnded => WebRequestErrors.ConnectionLost,
                _ => FromSocket(request) ?? (bodyStarted ? WebRequestErrors.ConnectionLost : WebRequestErrors.CannotConnect),
            };
        }

        return bodyStarted ? WebRequestErrors.ConnectionLost : WebRequestErrors.CannotConnect;
    }

    private static string? FromSocket(Exception failure)
    {
        for (var inner = failure.InnerException; inner is not null; inner = inner.InnerException)
        {
            if (inner is SocketException socket)
            {
                return socket.SocketErrorCode switch
                {
                    SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => WebRequestErrors.CannotResolve,
                    _ => WebRequestErrors.CannotConnect,
                };
            }
        }

        return null;
    }
}
