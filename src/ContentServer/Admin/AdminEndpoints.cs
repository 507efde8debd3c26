using ContentServer.Access;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace ContentServer.Admin;

/// <summary>
/// The publishing API under /admin/api. It takes the admin token as a bearer header only; every
/// /admin/api path, known or not, is refused without it, so a stranger cannot tell which routes exist.
/// </summary>
internal static class AdminEndpoints
{
    public static void MapAdmin(this IEndpointRouteBuilder routes)
    {
        var api = routes.MapGroup("/admin/api").RequireAuthorization(AccessSchemes.AdminPolicy);
        api.MapPost("/releases", ReleaseEndpoints.Upload);
        api.MapGet("/releases", ReleaseEndpoints.List);
        api.MapPost("/releases/{id}/current", ReleaseEndpoints.MakeCurrent);
        api.MapFallback("{**path}", () => Results.Json(new { error = "Unknown admin route." }, statusCode: StatusCodes.Status404NotFound));
    }
}
