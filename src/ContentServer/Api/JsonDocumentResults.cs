using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;

namespace ContentServer.Api;

/// <summary>Answers for the document routes: the text as it stands, or a short reason.</summary>
internal static class JsonDocumentResults
{
    public const string ContentType = "application/json; charset=utf-8";

    public static DocumentBytesResult Document(byte[] bytes) => new(bytes);

    public static ContentHttpResult NotFound(string reason) => TypedResults.Text(reason, "text/plain; charset=utf-8", statusCode: StatusCodes.Status404NotFound);

    public static ContentHttpResult BadRequest(string reason) => TypedResults.Text(reason, "text/plain; charset=utf-8", statusCode: StatusCodes.Status400BadRequest);
}
