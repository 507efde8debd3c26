using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;

namespace ContentServer.Api;

/// <summary>
/// How many rows (a hit, an analytics event) one address may have stored: a token bucket per address
/// that refills at a steady rate and holds some seconds' worth, so a device's bursts (a batch after a
/// time offline) pass and a flood is cut with 429 and Retry-After. The address is the client's as the
/// trusted proxies forward it, so devices behind one load balancer are still told apart.
/// </summary>
internal sealed class SubmissionRateLimiter : IDisposable
{
    /// <summary>How many seconds' worth of rows the bucket holds.</summary>
    public const int BurstSeconds = 20;

    private readonly PartitionedRateLimiter<string> m_Limiter;

    public SubmissionRateLimiter(int rowsPerSecond)
    {
        // NOTE: a whole batch must fit in the bucket, or it could never be taken.
        var burst = Math.Max(rowsPerSecond * BurstSeconds, 2 * AnalyticsEndpoint.MaxEvents);
        m_Limiter = PartitionedRateLimiter.Create<string, string>(address => RateLimitPartition.GetTokenBucketLimiter(address, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = burst,
            TokensPerPeriod = rowsPerSecond,
            ReplenishmentPeriod = TimeSpan.FromSeconds(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));
    }

    /// <summary>Null when the request's address may store <paramref name="rows"/> more rows now, else the 429 answer.</summary>
    public IResult? Take(HttpContext context, int rows)
    {
        if (rows <= 0)
        {
            return null;
        }

        var address = context.Connection.RemoteIpAddress ?? IPAddress.None;
        using var lease = m_Limiter.AttemptAcquire(address.ToString(), rows);
        if (lease.IsAcquired)
        {
            return null;
        }

        var wait = lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter) ? retryAfter : TimeSpan.FromSeconds(1);
        var seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
        context.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        return Results.Text($"Too many submissions from this address; send again in {seconds} s.", "text/plain; charset=utf-8", statusCode: StatusCodes.Status429TooManyRequests);
    }

    public void Dispose() => m_Limiter.Dispose();
}
