using System.Text.Json;
using ContentFormats.Analytics;
using ContentServer.Data;
using Microsoft.AspNetCore.Http;

namespace ContentServer.Api;

/// <summary>POST /api/analytics/events: a JSON batch of events and screen views.</summary>
internal static class AnalyticsEndpoint
{
    /// <summary>Well above a client's batch (200 events of short texts), so only a stranger's body meets it.</summary>
    public const int MaxBodyBytes = 1024 * 1024;

    public const int MaxEvents = 1000;

    private const string What = "The analytics batch";

    private static readonly string[] s_Kinds = ["event", "screen"];

    public static async Task<IResult> Handle(HttpRequest request, ContentDatabase database, SubmissionRateLimiter? limiter, CancellationToken cancellation)
    {
        // One row is taken before the body is read, so a flood is refused without reading it; the
        // batch's other rows once it is known how many there are.
        if (limiter?.Take(request.HttpContext, 1) is { } tooMany)
        {
            return tooMany;
        }

        if (!SubmissionId.TryRead(request, out var submissionId))
        {
            return JsonDocumentResults.BadRequest(SubmissionId.Problem);
        }

        if (!RequestBodyLimit.Apply(request, MaxBodyBytes))
        {
            return RequestBodyLimit.TooLarge(What, MaxBodyBytes);
        }

        AnalyticsBatch? batch;
        try
        {
            batch = await AnalyticsBatchFormat.ReadAsync(request.Body, cancellation);
        }
        catch (BadHttpRequestException ex)
        {
            return RequestBodyLimit.Unreadable(ex, What, MaxBodyBytes);
        }
        catch (JsonException)
        {
            return JsonDocumentResults.BadRequest("The body is not a JSON analytics batch.");
        }
        catch (IOException) when (!cancellation.IsCancellationRequested)
        {
            return JsonDocumentResults.BadRequest($"{What} cannot be read.");
        }

        if (batch?.Events is not { } events)
        {
            return JsonDocumentResults.BadRequest("The body has no \"events\" list.");
        }

        if (events.Count > MaxEvents)
        {
            return Results.Text($"{What} holds more than {MaxEvents} events.", "text/plain; charset=utf-8", statusCode: StatusCodes.Status413PayloadTooLarge);
        }

        if (events.Any(e => e is null || !s_Kinds.Contains(e.Kind) || string.IsNullOrEmpty(e.Name)))
        {
            return JsonDocumentResults.BadRequest("Every event needs a kind (\"event\" or \"screen\") and a name.");
        }

        if (events.Any(e => TooLong(e.Name) || TooLong(e.Parameter) || TooLong(e.Timestamp) || TooLong(e.Device)))
        {
            return JsonDocumentResults.BadRequest($"A text of an event is longer than {RequestBodyLimit.MaxFieldLength} characters.");
        }

        // NOTE: PostgreSQL cannot store a NUL in text at all, and SQLite would keep one that no report
        // shows; both stores answer the same, before anything is written.
        if (events.Any(e => RequestBodyLimit.HasNul(e.Name) || RequestBodyLimit.HasNul(e.Parameter) || RequestBodyLimit.HasNul(e.Timestamp) || RequestBodyLimit.HasNul(e.Device)))
        {
            return JsonDocumentResults.BadRequest("A text of an event holds a NUL character.");
        }

        if (limiter?.Take(request.HttpContext, events.Count - 1) is { } tooLarge)
        {
            return tooLarge;
        }

        if (submissionId is not null
            && !await SubmissionFingerprints.MatchAsync(database, SubmissionFingerprints.Batches, submissionId, SubmissionFingerprints.Of(events), CancellationToken.None))
        {
            return SubmissionFingerprints.Conflict("batch");
        }

        await database.AddAnalyticsEventsAsync(events, DateTime.UtcNow, submissionId, CancellationToken.None);
        return Results.Text("ok");
    }

    /// <summary>
    /// A null text compares as false, so absent optional fields pass, as does a text of exactly the
    /// maximum length.
    /// </summary>
    private static bool TooLong(string? text) => text?.Length > RequestBodyLimit.MaxFieldLength;
}
