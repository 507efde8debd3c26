using System.Globalization;

namespace Engine.Web;

/// <summary>The error texts a finished request can carry; app code may compare against them.</summary>
public static class WebRequestErrors
{
    public const string CannotConnect = "Cannot connect to destination host";
    public const string CannotResolve = "Cannot resolve destination host";
    public const string Timeout = "Request timeout";
    public const string Aborted = "Request aborted";
    public const string BodyCut = "Received fewer bytes than the Content-Length announced";
    public const string ConnectionLost = "The connection closed before the response was complete";
    public const string SecureConnection = "Cannot establish a secure connection";
    public const string InvalidResponse = "The server sent a response that is not valid HTTP";
    public const string InvalidUrl = "The address is not an absolute http or https URL";

    /// <summary>The status line of an HTTP error, such as "HTTP/1.1 404 Not Found".</summary>
    public static string HttpStatus(Version version, int statusCode, string? reasonPhrase)
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"HTTP/{version.Major}.{version.Minor} {statusCode}");
        return string.IsNullOrWhiteSpace(reasonPhrase) ? line : line + " " + reasonPhrase.Trim();
    }

    /// <summary>The text for a body that could not be stored.</summary>
    public static string CannotStore(string reason) => "Cannot store the response body: " + reason;

    /// <summary>The text for a complete body that its download's check refused.</summary>
    public static string Unfit(string reason) => "The downloaded file is refused: " + reason;
}
