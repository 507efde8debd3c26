using System.Globalization;
using ContentServer.Data;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace ContentServer.Api;

/// <summary>POST /api/projects/hit: a form telling that a device opened a project.</summary>
internal static class HitEndpoint
{
    /// <summary>Room for the six fields at their longest, each character percent-encoded.</summary>
    public const int MaxBodyBytes = 32 * 1024;

    /// <summary>A hit has six fields; a few more are let through and ignored.</summary>
    public const int MaxFields = 32;

    private const string What = "The hit form";

    private static readonly string[] s_Fields = ["platform", "version", "osfamily", "os", "deviceid"];

    private static readonly FormOptions s_FormOptions = new()
    {
        ValueCountLimit = MaxFields,
        KeyLengthLimit = RequestBodyLimit.MaxFieldLength,
        ValueLengthLimit = MaxBodyBytes,
        MultipartBodyLengthLimit = MaxBodyBytes,
        MultipartHeadersCountLimit = 8,
        MultipartHeadersLengthLimit = 4 * 1024,
    };

    public static async Task<IResult> Handle(HttpRequest request, ContentDatabase database, SubmissionRateLimiter? limiter, CancellationToken cancellation)
    {
        if (limiter?.Take(request.HttpContext, 1) is { } tooMany)
        {
            return tooMany;
        }

        if (!request.HasFormContentType)
        {
            return JsonDocumentResults.BadRequest("The hit must be sent as a form.");
        }

        if (!SubmissionId.TryRead(request, out var submissionId))
        {
            return JsonDocumentResults.BadRequest(SubmissionId.Problem);
        }

        if (!RequestBodyLimit.Apply(request, MaxBodyBytes))
        {
            return RequestBodyLimit.TooLarge(What, MaxBodyBytes);
        }

        IFormCollection form;
        try
        {
            form = await request.ReadFormAsync(s_FormOptions, cancellation);
        }
        catch (BadHttpRequestException ex)
        {
            return RequestBodyLimit.Unreadable(ex, What, MaxBodyBytes);
        }
        catch (InvalidDataException)
        {
            // The form reader's limits and its multipart parser both end up here.
            return JsonDocumentResults.BadRequest($"{What} is malformed or has more than {MaxFields} fields or a name longer than {RequestBodyLimit.MaxFieldLength} characters.");
        }
        catch (IOException) when (!cancellation.IsCancellationRequested)
        {
            return JsonDocumentResults.BadRequest($"{What} ends before its last part.");
        }

        if (!int.TryParse(form["projectid"].ToString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var projectId))
        {
            return JsonDocumentResults.BadRequest("projectid must be an integer.");
        }

        // NOTE: a longer value is refused rather than cut, so what is stored is always what was sent.
        if (s_Fields.FirstOrDefault(name => Field(form, name)?.Length > RequestBodyLimit.MaxFieldLength) is { } tooLong)
        {
            return JsonDocumentResults.BadRequest($"{tooLong} is longer than {RequestBodyLimit.MaxFieldLength} characters.");
        }

        // NOTE: PostgreSQL cannot store a NUL in text at all, and SQLite would keep one that no report
        // shows; both stores answer the same, before anything is written.
        if (s_Fields.FirstOrDefault(name => RequestBodyLimit.HasNul(Field(form, name))) is { } withNul)
        {
            return JsonDocumentResults.BadRequest($"{withNul} holds a NUL character.");
        }

        var hit = new HitSubmission(
            projectId,
            Field(form, "platform"),
            Field(form, "version"),
            Field(form, "osfamily"),
            Field(form, "os"),
            Field(form, "deviceid"));

        if (submissionId is not null
            && !await SubmissionFingerprints.MatchAsync(database, SubmissionFingerprints.Hits, submissionId, SubmissionFingerprints.Of(hit), CancellationToken.None))
        {
            return SubmissionFingerprints.Conflict("hit");
        }

        // NOTE: once the form has arrived it is stored even if the client stops listening. A resend of
        // a stored submission gets the same answer as the first time: the client's aim is reached.
        await database.AddHitAsync(hit, DateTime.UtcNow, submissionId, CancellationToken.None);
        return Results.Text("ok");
    }

    private static string? Field(IFormCollection form, string name) =>
        form.TryGetValue(name, out var value) ? value.ToString() : null;
}
