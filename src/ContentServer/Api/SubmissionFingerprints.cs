using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using ContentServer.Data;
using Dapper;
using Microsoft.AspNetCore.Http;

namespace ContentServer.Api;

/// <summary>
/// What a named submission held when its name was first seen. A resend carries the same name and the
/// same content; a different content under a name already used is a client's mistake (a name reused,
/// or a body changed on the way), and storing nothing while answering success would lose it silently.
/// </summary>
internal static class SubmissionFingerprints
{
    public const string Hits = "hit";

    public const string Batches = "batch";

    private const string Claim = """
        INSERT INTO submission_fingerprints (route, submission_id, fingerprint, received_at)
        VALUES (@Route, @SubmissionId, @Fingerprint, @ReceivedAt)
        ON CONFLICT (route, submission_id) DO NOTHING
        """;

    private const string Find = "SELECT fingerprint FROM submission_fingerprints WHERE route = @Route AND submission_id = @SubmissionId";

    /// <summary>The fingerprint of a hit: its fields as parsed, so the same form in another encoding matches.</summary>
    public static string Of(HitSubmission hit) =>
        Hash(JsonSerializer.SerializeToUtf8Bytes(new object?[] { hit.ProjectId, hit.Platform, hit.Version, hit.OsFamily, hit.Os, hit.DeviceId }));

    /// <summary>The fingerprint of a batch: its events as parsed.</summary>
    public static string Of(IReadOnlyList<AnalyticsEventInput> events) =>
        Hash(JsonSerializer.SerializeToUtf8Bytes(events.Select(e => new[] { e.Kind, e.Name, e.Parameter, e.Timestamp, e.Device })));

    /// <summary>
    /// Records the fingerprint under the name, or compares it with the one recorded first; false when
    /// they differ. NOTE: the fingerprint is claimed before the submission is stored, so of two
    /// different bodies sent under one name at once exactly one is taken; a submission stored before
    /// fingerprints were kept has none, and its resend is taken as the same.
    /// </summary>
    public static async Task<bool> MatchAsync(ContentDatabase database, string route, string submissionId, string fingerprint, CancellationToken cancellation)
    {
        var key = new { Route = route, SubmissionId = submissionId };
        await using var connection = await database.OpenAsync(cancellation);
        var claimed = await connection.ExecuteAsync(new CommandDefinition(Claim, new
        {
            Route = route,
            SubmissionId = submissionId,
            Fingerprint = fingerprint,
            ReceivedAt = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture),
        }, cancellationToken: cancellation));
        if (claimed == 1)
        {
            return true;
        }

        var recorded = await connection.ExecuteScalarAsync<string?>(new CommandDefinition(Find, key, cancellationToken: cancellation));
        return recorded is null || string.Equals(recorded, fingerprint, StringComparison.Ordinal);
    }

    /// <summary>The answer to a name used before for something else.</summary>
    public static IResult Conflict(string what) =>
        Results.Text($"The {SubmissionId.Header} was used before for a different {what}; a resend must carry the same content, a new {what} a new name.",
            "text/plain; charset=utf-8", statusCode: StatusCodes.Status422UnprocessableEntity);

    private static string Hash(byte[] canonical) => Convert.ToHexStringLower(SHA256.HashData(canonical));
}
