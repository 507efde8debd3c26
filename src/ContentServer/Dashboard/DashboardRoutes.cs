using ContentServer.Access;
using ContentServer.Admin;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace ContentServer.Dashboard;

/// <summary>
/// The dashboard's pages under /admin: a browser shows the login form, then carries the session cookie.
/// The page itself and the login and logout forms are open, each answering for itself; the rest takes
/// the admin token or a session.
/// </summary>
internal static class DashboardRoutes
{
    public static void MapDashboard(this IEndpointRouteBuilder routes)
    {
        var pages = routes.MapGroup("/admin").WithMetadata(new ResponseHardening(DashboardEndpoints.Harden));
        pages.MapGet("", async (HttpRequest request, AdminAccess access, DashboardReport report) => Gate(access) ?? await DashboardEndpoints.Page(request, access, report));
        pages.MapPost("/login", async (HttpRequest request, AdminAccess access, CancellationToken cancellation) => Gate(access) ?? await DashboardEndpoints.LogIn(request, access, cancellation));
        pages.MapPost("/logout", async (HttpRequest request, AdminAccess access, CancellationToken cancellation) => Gate(access) ?? await DashboardEndpoints.LogOut(request, access, cancellation));

        var signedIn = pages.MapGroup(string.Empty).RequireAuthorization(AccessSchemes.DashboardPolicy);
        signedIn.MapGet("/csv/{table}", DashboardEndpoints.Csv);
        signedIn.MapPost("/releases/{id}/current", DashboardEndpoints.MakeCurrent);
        signedIn.MapFallback("{**path}", () => Results.Text("Unknown admin page.", "text/plain; charset=utf-8", statusCode: StatusCodes.Status404NotFound));
    }

    /// <summary>The answer of every page while the server has no admin token.</summary>
    private static IResult? Gate(AdminAccess access) => access.Enabled ? null : AdminTokenHandler.DisabledAnswer();
}
