using ContentServer.Admin;
using ContentServer.Releases;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace ContentServer.Dashboard;

/// <summary>The dashboard's pages under /admin: a browser shows the login form, then carries the session cookie.</summary>
internal static class DashboardRoutes
{
    public static void MapDashboard(this IEndpointRouteBuilder routes)
    {
        var withSession = new AdminTokenFilter(routes.ServiceProvider.GetRequiredService<AdminAccess>(), acceptSession: true);
        var pages = routes.MapGroup("/admin").AddEndpointFilter((context, next) =>
        {
            DashboardEndpoints.Harden(context.HttpContext.Response);
            return next(context);
        });
        pages.MapGet("", (HttpRequest request, AdminAccess access, DashboardReport report) => Gate(access) ?? DashboardEndpoints.Page(request, access, report));
        pages.MapPost("/login", async (HttpRequest request, AdminAccess access, CancellationToken cancellation) => Gate(access) ?? await DashboardEndpoints.LogIn(request, access, cancellation));
        pages.MapPost("/logout", async (HttpRequest request, AdminAccess access, CancellationToken cancellation) => Gate(access) ?? await DashboardEndpoints.LogOut(request, access, cancellation));
        pages.MapGet("/csv/{table}", DashboardEndpoints.Csv).AddEndpointFilter(withSession);
        pages.MapPost("/releases/{id}/current", DashboardEndpoints.MakeCurrent).AddEndpointFilter(withSession);
        pages.MapFallback("{**path}", () => Results.Text("Unknown admin page.", "text/plain; charset=utf-8", statusCode: StatusCodes.Status404NotFound))
            .AddEndpointFilter(withSession);
    }

    /// <summary>The answer of every page while the server has no admin token.</summary>
    private static IResult? Gate(AdminAccess access) =>
        access.Enabled ? null : Results.Text(AdminTokenFilter.Disabled, "text/plain; charset=utf-8", statusCode: StatusCodes.Status403Forbidden);
}
