using Microsoft.AspNetCore.Http;

namespace ContentServer.Api;

/// <summary>Answers for the document routes: the text as it stands, or a short reason.</summary>
internal static class JsonDocumentResults
{
    public const string ContentType = "application/json; charset=utf-8";

    public static IResult Document(byte[] bytes) => new DocumentBytesResult(bytes);

    public static IResult NotFound(string reason) => Results.Text(reason, "text/plain; charset=utf-8", statusCode: StatusCodes.Status404NotFound);

    public static IResult BadRequest(string reason) => Results.Text(reason, "text/plain; charset=utf-8", statusCode: StatusCodes.Status400BadRequest);
}
