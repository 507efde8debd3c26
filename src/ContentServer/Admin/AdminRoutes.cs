using ContentServer.Releases;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace ContentServer.Admin;

/// <summary>
/// Everything under /admin. The publishing API takes the admin token as a bearer header only; every
/// /admin path, known or not, is refused without it, so a stranger cannot tell which routes exist.
/// </summary>
internal static class AdminRoutes
{
    public static void Map(WebApplication app, AdminAccess access, ReleaseLibrary releases, AppDirectory apps)
    {
        var bearerOnly = new AdminTokenFilter(access, acceptSession: false);
        var api = app.MapGroup("/admin/api").AddEndpointFilter(bearerOnly);
        api.MapPost("/releases", (HttpRequest request, CancellationToken cancellation) => ReleaseEndpoints.Upload(request, releases, apps, cancellation));
        api.MapGet("/releases", () => ReleaseEndpoints.List(releases));
        api.MapPost("/releases/{id}/current", (string id) => ReleaseEndpoints.MakeCurrent(id, releases));
        api.MapFallback("{**path}", () => Results.Json(new { error = "Unknown admin route." }, statusCode: StatusCodes.Status404NotFound));
    }
}
