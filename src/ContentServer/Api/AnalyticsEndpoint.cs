using System.Text.Json;
using ContentServer.Data;
using Microsoft.AspNetCore.Http;

namespace ContentServer.Api;

/// <summary>POST /api/analytics/events: a JSON batch of events and screen views.</summary>
internal static class AnalyticsEndpoint
{
    private static readonly string[] s_Kinds = ["event", "screen"];

    public static async Task<IResult> Handle(HttpRequest request, ContentDatabase database, CancellationToken cancellation)
    {
        AnalyticsBatch? batch;
        try
        {
            batch = await JsonSerializer.DeserializeAsync<AnalyticsBatch>(request.Body, cancellationToken: cancellation);
        }
        catch (JsonException)
        {
            return JsonDocumentResults.BadRequest("The body is not a JSON analytics batch.");
        }

        if (batch?.Events is not { } events)
        {
            return JsonDocumentResults.BadRequest("The body has no \"events\" list.");
        }

        if (events.Any(e => e is null || !s_Kinds.Contains(e.Kind) || string.IsNullOrEmpty(e.Name)))
        {
            return JsonDocumentResults.BadRequest("Every event needs a kind (\"event\" or \"screen\") and a name.");
        }

        await database.AddAnalyticsEventsAsync(events, DateTime.UtcNow, CancellationToken.None);
        return Results.Text("ok");
    }
}
