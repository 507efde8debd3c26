using ContentServer.Access;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace ContentServer.Api;

/// <summary>The device API under /api: app-info documents, project lists, hits and analytics batches.</summary>
internal static class ApiEndpoints
{
    public static RouteGroupBuilder MapApi(this IEndpointRouteBuilder routes)
    {
        // NOTE: the token belongs to the group's endpoints, not to a path prefix: routes match in any letter
        // case, so only a policy on each endpoint covers "/API/..." as well as "/api/...".
        var api = routes.MapGroup("/api").RequireAuthorization(AccessSchemes.DevicePolicy);
        api.MapGet("/apps/{**encoded}", AppInfoEndpoint.Handle);
        api.MapGet("/projects/{appId:int}/{version}", ProjectListEndpoint.Handle);
        api.MapPost("/projects/hit", HitEndpoint.Handle);
        api.MapPost("/analytics/events", AnalyticsEndpoint.Handle);

        // Any other path or method under /api lands here, so without the token it gets the same 401 as a
        // real route and a stranger cannot tell which routes exist.
        api.MapFallback("{**path}", () => JsonDocumentResults.NotFound("Unknown API route."));
        return api;
    }
}
