using Microsoft.AspNetCore.Http;

namespace ContentServer.Api;

/// <summary>
/// A kept document's bytes written straight to the response: no range or validator handling, which
/// these small, uncached answers do not use, and no copy.
/// </summary>
internal sealed class DocumentBytesResult : IResult
{
    private readonly byte[] m_Bytes;

    public DocumentBytesResult(byte[] bytes)
    {
        m_Bytes = bytes;
    }

    public Task ExecuteAsync(HttpContext httpContext)
    {
        var response = httpContext.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = JsonDocumentResults.ContentType;
        response.ContentLength = m_Bytes.Length;
        return response.Body.WriteAsync(m_Bytes, httpContext.RequestAborted).AsTask();
    }
}
