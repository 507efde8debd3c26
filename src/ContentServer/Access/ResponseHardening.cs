using Microsoft.AspNetCore.Http;

namespace ContentServer.Access;

/// <summary>
/// Endpoint metadata: headers a route's every answer carries, its refusals among them. The refusals
/// are written before the endpoint runs, so the headers are set by <see cref="ResponseHardeningMiddleware"/>
/// ahead of authorization rather than by the endpoint.
/// </summary>
internal sealed class ResponseHardening(Action<HttpResponse> apply)
{
    public void Apply(HttpResponse response) => apply(response);
}
