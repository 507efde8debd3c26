using ContentServer.Releases;
using ContentServer.Site;
using Microsoft.AspNetCore.Http;

namespace ContentServer.Api;

/// <summary>GET /api/projects/{appId}/{version}: the project list of one app version, or its debug list.</summary>
internal static class ProjectListEndpoint
{
    private const string DebugFlag = "debug=true";

    public static IResult Handle(int appId, string version, HttpRequest request, AppDirectory apps, SiteDocuments documents)
    {
        var app = apps.FindById(appId);
        if (app is null)
        {
            return JsonDocumentResults.NotFound("Unknown app.");
        }

        // NOTE: the client sends "debug=true;" with a trailing semicolon, so the raw query is searched
        // rather than parsing the parameter's value.
        var debug = request.QueryString.Value?.Contains(DebugFlag, StringComparison.Ordinal) == true;
        var lists = debug ? app.App.DebugProjects : app.App.Projects;
        if (!lists.TryGetValue(version, out var path))
        {
            return JsonDocumentResults.NotFound(debug ? "No debug project list for this version." : "No project list for this version.");
        }

        var bytes = documents.Read(app, path);
        return bytes is null ? JsonDocumentResults.NotFound("The project list document is missing.") : JsonDocumentResults.Document(bytes);
    }
}
