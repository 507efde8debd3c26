using ContentServer.Access;
using ContentServer.Data;
using ContentServer.Releases;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace ContentServer.Status;

/// <summary>The status page at the root and at /status.</summary>
internal static class StatusEndpoints
{
    public static void MapStatus(this IEndpointRouteBuilder routes)
    {
        // The page shows what devices reported, so it is for whoever holds the token; its answers, a
        // refusal among them, are hardened before the token is checked.
        var status = routes.MapGroup(string.Empty).WithMetadata(new ResponseHardening(StatusPage.Harden)).RequireAuthorization(AccessSchemes.DevicePolicy);
        status.MapGet("/", Render);
        status.MapGet("/status", Render);
    }

    private static IResult Render(AppDirectory apps, ContentDatabase database) =>
        TypedResults.Content(StatusPage.Render(apps.Apps.Select(a => a.App).ToList(), database), "text/html; charset=utf-8");
}
