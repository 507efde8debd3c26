using System.Globalization;
using ContentServer.Data;
using Microsoft.AspNetCore.Http;

namespace ContentServer.Api;

/// <summary>POST /api/projects/hit: a form telling that a device opened a project.</summary>
internal static class HitEndpoint
{
    public static async Task<IResult> Handle(HttpRequest request, ContentDatabase database, CancellationToken cancellation)
    {
        if (!request.HasFormContentType)
        {
            return JsonDocumentResults.BadRequest("The hit must be sent as a form.");
        }

        var form = await request.ReadFormAsync(cancellation);
        if (!int.TryParse(form["projectid"].ToString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var projectId))
        {
            return JsonDocumentResults.BadRequest("projectid must be an integer.");
        }

        var hit = new HitSubmission(
            projectId,
            Field(form, "platform"),
            Field(form, "version"),
            Field(form, "osfamily"),
            Field(form, "os"),
            Field(form, "deviceid"));

        // NOTE: once the form has arrived it is stored even if the client stops listening.
        await database.AddHitAsync(hit, DateTime.UtcNow, CancellationToken.None);
        return Results.Text("ok");
    }

    private static string? Field(IFormCollection form, string name) =>
        form.TryGetValue(name, out var value) ? value.ToString() : null;
}
