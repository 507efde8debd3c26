using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace ContentServer.Api;

/// <summary>
/// The most a posting route reads of a request body. Kestrel enforces it while the body is read, so a
/// body without a length is held to it as well as one that announces a larger one.
/// </summary>
internal static class RequestBodyLimit
{
    /// <summary>The longest text a client may have stored in one field.</summary>
    public const int MaxFieldLength = 256;

    /// <summary>True when the text holds U+0000, which no store keeps as sent.</summary>
    public static bool HasNul(string? text) => text?.Contains('\0', StringComparison.Ordinal) == true;

    /// <summary>Caps this request's body; false when the announced length is already over the cap.</summary>
    public static bool Apply(HttpRequest request, long maxBytes)
    {
        var feature = request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (feature is { IsReadOnly: false })
        {
            feature.MaxRequestBodySize = maxBytes;
        }

        return request.ContentLength is null || request.ContentLength <= maxBytes;
    }

    public static IResult TooLarge(string what, long maxBytes) =>
        Results.Text($"{what} is larger than {maxBytes} bytes.", "text/plain; charset=utf-8", statusCode: StatusCodes.Status413PayloadTooLarge);

    /// <summary>The answer for a body that could not be read to its end: too large, or not what its headers said.</summary>
    public static IResult Unreadable(BadHttpRequestException ex, string what, long maxBytes) =>
        ex.StatusCode == StatusCodes.Status413PayloadTooLarge
            ? TooLarge(what, maxBytes)
            : JsonDocumentResults.BadRequest($"{what} cannot be read.");
}
