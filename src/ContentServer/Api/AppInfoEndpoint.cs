/*
 * Resolves the path segment to an identifier, the identifier to an app and the app to its document
 * bytes, stopping at the first step that yields null.
 */
using ContentServer.Releases;
using ContentServer.Site;
using Microsoft.AspNetCore.Http;

namespace ContentServer.Api;

/// <summary>GET /api/apps/{b64}: the app-info document of the app whose identifier is Base64-encoded in the path.</summary>
internal static class AppInfoEndpoint
{
    public static IResult Handle(string? encoded, AppDirectory apps, SiteDocuments documents)
    {
        // Null covers an empty segment, invalid Base64 and bytes that are not UTF-8; all give 400,
        // while a readable but unknown identifier gives 404.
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

        var bytes = documents.Read(app, app.App.AppInfo);
        return bytes is null ? JsonDocumentResults.NotFound("The app has no app-info document.") : JsonDocumentResults.Document(bytes);
    }
}
