using System.Globalization;
using System.Net.Http.Headers;
using Engine.Web;

namespace Engine.Analytics;

/// <summary>
/// Posts batches to the collector with a client of its own: delivery runs beside the frame loop, not as a
/// frame-loop request, and its short time-out must not apply to the engine's downloads.
/// </summary>
internal sealed class CollectorPoster : IDisposable
{
    /// <summary>The header naming a submission, so the collector stores a resent batch once.</summary>
    public const string IdempotencyKeyHeader = "Idempotency-Key";

    private readonly Uri m_Address;
    private readonly TimeSpan m_Timeout;
    private readonly HttpClient m_Client;

    public CollectorPoster(Uri address, TimeSpan timeout)
    {
        m_Address = address;
        m_Timeout = timeout;
        var handler = new SocketsHttpHandler
        {
            Proxy = new LoopbackBypassProxy(HttpClient.DefaultProxy),
            UseProxy = true,
            PooledConnectionLifetime = TimeSpan.FromMinutes(3),
        };
        m_Client = new HttpClient(handler, disposeHandler: true) { Timeout = timeout };
    }

    /// <summary>The outcome and, for the log, the status line or the failure; never the address, which holds the token.</summary>
    public async Task<(PostOutcome Outcome, string Reason)> PostAsync(IReadOnlyList<AnalyticsEntry> batch, string submission)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, m_Address);
            request.Content = new ByteArrayContent(AnalyticsBatchJson.Write(batch));
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
            request.Headers.Add(IdempotencyKeyHeader, submission);
            using var response = await m_Client.SendAsync(request);
            var status = (int)response.StatusCode;
            var line = $"HTTP/{response.Version} {status} {response.ReasonPhrase}".TrimEnd();
            return status switch
            {
                >= 200 and < 300 => (PostOutcome.Delivered, line),
                // Sending the same batch again cannot change these answers.
                400 or 413 or 422 => (PostOutcome.Refused, line),
                _ => (PostOutcome.Failed, line),
            };
        }
        catch (HttpRequestException e)
        {
            return (PostOutcome.Failed, e.Message);
        }
        catch (ObjectDisposedException)
        {
            // A stop that gave up waiting for this post has closed the client under it.
            return (PostOutcome.Failed, "delivery was stopped");
        }
        catch (OperationCanceledException)
        {
            return (PostOutcome.Failed, $"no answer within {m_Timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s");
        }
    }

    public void Dispose() => m_Client.Dispose();
}
