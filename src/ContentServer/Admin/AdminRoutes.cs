using ContentServer.Dashboard;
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
    public static void Map(WebApplication app, AdminAccess access, ReleaseLibrary releases, AppDirectory apps, IDashboardQueries queries)
    {
        var bearerOnly = new AdminTokenFilter(access, acceptSession: false);
        var api = app.MapGroup("/admin/api").AddEndpointFilter(bearerOnly);
        api.MapPost("/releases", (HttpRequest request, CancellationToken cancellation) => ReleaseEndpoints.Upload(request, releases, apps, cancellation));
        api.MapGet("/releases", () => ReleaseEndpoints.List(releases));
        api.MapPost("/releases/{id}/current", (string id, HttpResponse response) => ReleaseEndpoints.MakeCurrent(id, releases, response));
        api.MapFallback("{**path}", () => Results.Json(new { error = "Unknown admin route." }, statusCode: StatusCodes.Status404NotFound));

        // The dashboard's pages: a browser shows the login form, then carries the session cookie.
        var report = new DashboardReport(queries, releases, apps);
        var withSession = new AdminTokenFilter(access, acceptSession: true);
        var pages = app.MapGroup("/admin").AddEndpointFilter((context, next) =>
        {
            DashboardEndpoints.Harden(context.HttpContext.Response);
            return next(context);
        });
        pages.MapGet("", (HttpRequest request) => Gate(access) ?? DashboardEndpoints.Page(request, access, report));
        pages.MapPost("/login", async (HttpRequest request, CancellationToken cancellation) => Gate(access) ?? await DashboardEndpoints.LogIn(request, access, cancellation));
        pages.MapPost("/logout", async (HttpRequest request, CancellationToken cancellation) => Gate(access) ?? await DashboardEndpoints.LogOut(request, access, cancellation));
        pages.MapGet("/csv/{table}", (string table) => DashboardEndpoints.Csv(table, report)).AddEndpointFilter(withSession);
        pages.MapPost("/releases/{id}/current", (string id, HttpRequest request, CancellationToken cancellation) =>
            DashboardEndpoints.MakeCurrent(id, request, access, releases, cancellation)).AddEndpointFilter(withSession);
        pages.MapFallback("{**path}", () => Results.Text("Unknown admin page.", "text/plain; charset=utf-8", statusCode: StatusCodes.Status404NotFound))
            .AddEndpointFilter(withSession);
    }

    /// <summary>The answer of every page while the server has no admin token.</summary>
    private static IResult? Gate(AdminAccess access) =>
        access.Enabled ? null : Results.Text(AdminTokenFilter.Disabled, "text/plain; charset=utf-8", statusCode: StatusCodes.Status403Forbidden);
}
