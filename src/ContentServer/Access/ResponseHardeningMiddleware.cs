using Microsoft.AspNetCore.Http;

namespace ContentServer.Access;

/// <summary>Applies the matched endpoint's <see cref="ResponseHardening"/>; between routing and authorization.</summary>
internal sealed class ResponseHardeningMiddleware(RequestDelegate next)
{
    public Task InvokeAsync(HttpContext context)
    {
        context.GetEndpoint()?.Metadata.GetMetadata<ResponseHardening>()?.Apply(context.Response);
        return next(context);
    }
}
