using System.Diagnostics;
using BenchSupport;
using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Engine.Web;

namespace WebBench;

/// <summary>
/// Fetches files through the engine's web requests with file handlers, on a headless engine whose
/// frames run back to back: a request is only seen done in the completion phase of a frame, so the
/// figure includes the frame loop's share of the work, as in the Viewer.
/// </summary>
internal sealed class EngineFetcher
{
    private static readonly TimeSpan s_WallLimit = TimeSpan.FromMinutes(10);

    private readonly EngineContext m_Context;
    private readonly HeadlessHost m_Host;

    public EngineFetcher()
    {
        m_Context = new EngineContext(new EngineOptions { Log = new Logger(new ConsoleLogSink()) });
        m_Host = new HeadlessHost(m_Context);
    }

    /// <summary>Sends every download at once and steps frames until all are done; the wall time from send to done.</summary>
    public TimeSpan Fetch(IReadOnlyList<Download> downloads, CancellationToken cancellation)
    {
        var requests = new List<WebRequest>(downloads.Count);
        try
        {
            foreach (var download in downloads)
            {
                var request = m_Context.Web.Get(download.Url);
                request.DownloadHandler = new DownloadHandlerFile(download.Target);
                requests.Add(request);
            }

            var clock = Stopwatch.StartNew();
            foreach (var request in requests)
            {
                request.Send();
            }

            var ended = m_Host.RunUntil(() => cancellation.IsCancellationRequested || requests.TrueForAll(r => r.IsDone), int.MaxValue, s_WallLimit);
            clock.Stop();
            cancellation.ThrowIfCancellationRequested();
            if (!ended)
            {
                throw new TimeoutException($"The engine's downloads were not done within {s_WallLimit.TotalMinutes} minutes.");
            }

            if (requests.Find(r => !r.Succeeded) is { } failed)
            {
                throw new InvalidOperationException($"{failed} failed: {failed.Error}");
            }

            foreach (var download in downloads)
            {
                download.Verify();
            }

            return clock.Elapsed;
        }
        finally
        {
            // Aborts whatever still runs after a failure, so no partial file outlives the run.
            foreach (var request in requests)
            {
                request.Dispose();
            }

            m_Host.RunUntil(() => m_Context.Web.RunningCount == 0, int.MaxValue, TimeSpan.FromSeconds(10));
        }
    }
}
