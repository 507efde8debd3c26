using ContentServer.Releases;
using ContentServer.Site;
using Microsoft.AspNetCore.Http;

namespace ContentServer.Api;

/// <summary>GET /api/apps/{b64}: the app-info document of the app whose identifier is Base64-encoded in the path.</summary>
internal static class AppInfoEndpoint
{
    public static async Task<IResult> Handle(string? encoded, AppDirectory apps, CancellationToken cancellation)
    {
        var identifier = AppIdentifierPath.Decode(encoded);
        if (identifier is null)
        {
            return JsonDocumentResults.BadRequest("The app path is not Base64 text.");
        }

        var app = apps.FindByIdentifier(identifier);
        if (app is null)
        {
            return JsonDocumentResults.NotFound("Unknown app.");
        }

        var text = await SiteDocuments.ReadAsync(app, app.App.AppInfo, cancellation);
        return text is null ? JsonDocumentResults.NotFound("The app has no app-info document.") : JsonDocumentResults.Document(text);
    }
}
