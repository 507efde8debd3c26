using ContentServer.Data;
using Microsoft.AspNetCore.Http;

namespace ContentServer.Api;

/// <summary>
/// The optional <c>Idempotency-Key</c> header of a hit or an analytics batch: a name the client gives
/// the submission and sends again with every retry, so a resend (to this node or another) is stored once.
/// </summary>
internal static class SubmissionId
{
    public const string Header = "Idempotency-Key";

    public static readonly string Problem =
        $"The {Header} header must be 1 to {ContentDatabase.MaxSubmissionIdLength} visible ASCII characters, given once.";

    /// <summary>False when the header is there but unusable; <paramref name="id"/> is null when it is absent.</summary>
    public static bool TryRead(HttpRequest request, out string? id)
    {
        id = null;
        var values = request.Headers[Header];
        if (values.Count == 0)
        {
            return true;
        }

        if (values.Count > 1 || values[0] is not { Length: > 0 and <= ContentDatabase.MaxSubmissionIdLength } value
            || !value.All(c => c is > ' ' and <= '~'))
        {
            return false;
        }

        id = value;
        return true;
    }
}
