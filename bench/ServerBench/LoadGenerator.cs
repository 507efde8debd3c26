/*
 * Puts a closed-loop HTTP load on a server and reduces it to a LoadResult. A run makes two passes
 * through one HttpClient, so the connections opened while warming up are there for the measured
 * pass. Within a pass the client tasks share the clock, the request sequence and the failure
 * count.
 */
using System.Diagnostics;
using System.Net;

namespace ServerBench;

/// <summary>
/// Many clients at once over loopback, each sending its next request as soon as the last is answered,
/// for a fixed time; one connection per client (a keep-alive connection pool as large as the clients).
/// </summary>
internal sealed class LoadGenerator : IDisposable
{
    private readonly HttpClient m_Client;
    private readonly int m_Clients;

    public LoadGenerator(int clients)
    {
        m_Clients = clients;
        m_Client = new HttpClient(new SocketsHttpHandler
        {
            UseProxy = false,
            MaxConnectionsPerServer = clients,
            PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
            AutomaticDecompression = DecompressionMethods.None,
        })
        { Timeout = TimeSpan.FromSeconds(30) };
    }

    public async Task<LoadResult> RunAsync(Func<long, HttpRequestMessage> request, TimeSpan warmUp, TimeSpan duration, CancellationToken cancellation)
    {
        // The warm-up's result is dropped, its failures included. The sequence starts again at 1
        // in the measured pass.
        await RunForAsync(request, warmUp, cancellation);
        return await RunForAsync(request, duration, cancellation);
    }

    public void Dispose() => m_Client.Dispose();

    private async Task<LoadResult> RunForAsync(Func<long, HttpRequestMessage> request, TimeSpan duration, CancellationToken cancellation)
    {
        var latencies = new List<double>[m_Clients];
        var failures = 0L;
        var sequence = 0L;
        var clock = Stopwatch.StartNew();

        async Task Client(int index)
        {
            // A list of its own lets each client record latencies without a lock; they are merged
            // once all clients have ended.
            var mine = latencies[index] = new List<double>(16_384);
            while (clock.Elapsed < duration)
            {
                cancellation.ThrowIfCancellationRequested();
                using var message = request(Interlocked.Increment(ref sequence));
                var start = Stopwatch.GetTimestamp();
                try
                {
                    using var response = await m_Client.SendAsync(message, HttpCompletionOption.ResponseContentRead, cancellation);
                    if (response.IsSuccessStatusCode)
                    {
                        mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                        continue;
                    }
                }
                catch (HttpRequestException)
                {
                }

                // Reached by an unsuccessful status and by a failed connection alike; a success
                // has already gone on to the next request.
                Interlocked.Increment(ref failures);
            }
        }

        await Task.WhenAll(Enumerable.Range(0, m_Clients).Select(i => Task.Run(() => Client(i), cancellation)));
        // Read after the last client ends, because requests begun before the limit may finish
        // after it: a 5 s pass whose last answer comes at 5.2 s is divided by 5.2.
        var seconds = clock.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).ToArray();
        Array.Sort(all);
        return new LoadResult(all.Length, failures, seconds, Percentile(all, 0.50), Percentile(all, 0.99));
    }

    /// <summary>
    /// Nearest rank on values already sorted: for 150 values and 0.99, the ceiling of 148.5 is 149,
    /// so index 148. No answered request gives NaN.
    /// </summary>
    private static double Percentile(double[] sorted, double fraction) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(fraction * sorted.Length) - 1)];
}
