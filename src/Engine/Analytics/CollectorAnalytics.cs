using System.Globalization;
using Engine.Logging;

namespace Engine.Analytics;

/// <summary>
/// Delivers events and screen views to the content server's collector, <c>POST {api}/analytics/events</c>.
/// Calls from the main thread only queue an entry; a worker posts the queue in batches (when the interval
/// passes or a batch is full) with its own client and a short time-out. What cannot be delivered is kept in
/// a file under the data directory and sent after the next start's check. Log lines name the collector
/// without the token and never carry a parameter value.
/// </summary>
public sealed class CollectorAnalytics : IAnalyticsBackend, IDisposable
{
    /// <summary>The file under the data directory that holds events not yet delivered.</summary>
    public const string KeptEventsFileName = KeptEventsFile.FileName;

    private const int MaxEntriesPerPost = 200;

    /// <summary>How much longer than one post's time-out a stop waits for the worker to wind down.</summary>
    private static readonly TimeSpan s_StopGrace = TimeSpan.FromSeconds(2);

    private readonly CollectorAnalyticsOptions m_Options;
    private readonly Logger m_Log;
    private readonly AnalyticsStatus m_Status;
    private readonly string m_Problem;
    private readonly string m_ShownEndpoint;
    private readonly CollectorPoster? m_Poster;
    private readonly KeptEventsFile m_File;

    // m_Gate guards the queue, the worker and the disposed flag. m_Delivery is held by whoever posts or
    // touches the file (and so guards the file and failure flags), so the worker and a stop never post the
    // same entries twice or write the file at once.
    private readonly object m_Gate = new();
    private readonly List<AnalyticsEntry> m_Queue = [];
    private readonly SemaphoreSlim m_Delivery = new(1, 1);
    private readonly SemaphoreSlim m_Wake = new(0, 1);
    private readonly CancellationTokenSource m_Stop = new();
    private Task? m_Worker;
    private bool m_Disposed;
    private bool m_FileLoaded;
    private bool m_FileHoldsEvents;
    private bool m_Failing;
    private bool m_TrimWarned;

    public CollectorAnalytics(CollectorAnalyticsOptions options, Logger log)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.BatchSize, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.MaxKeptEvents, 1);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(options.FlushInterval, TimeSpan.Zero);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(options.RequestTimeout, TimeSpan.Zero);
        m_Options = options;
        m_Log = log;
        DefaultInstance = new AnalyticsApp(this, log);
        m_File = new KeptEventsFile(options.DataDirectory ?? string.Empty, log);
        var endpoint = CollectorEndpoint.Resolve(options.ApiBaseUrl, options.AccessToken);
        (m_Status, m_Problem, m_ShownEndpoint) = (endpoint.Status, endpoint.Problem, endpoint.Shown);
        if (endpoint.Address is { } address)
        {
            m_Poster = new CollectorPoster(address, options.RequestTimeout);
        }
    }

    public AnalyticsApp DefaultInstance { get; }

    public bool IsDevelopmentBuild => m_Options.IsDevelopmentBuild;

    /// <summary>
    /// Available when a usable collector is configured. The first successful check reads the events the
    /// last run kept and starts delivery.
    /// </summary>
    public Task<AnalyticsStatus> CheckDependenciesAsync() => Task.Run(() =>
    {
        switch (m_Status)
        {
            case AnalyticsStatus.Available:
                Start();
                break;
            case AnalyticsStatus.Unavailable:
                m_Log.Info($"Analytics: {m_Problem}; no events are sent.");
                break;
            default:
                m_Log.Warning($"Analytics: {m_Problem}; no events are sent.");
                break;
        }

        return m_Status;
    });

    public void SetCurrentScreen(string screenName) => Enqueue(AnalyticsEntry.ScreenKind, screenName, null);

    public void LogEvent(string name) => Enqueue(AnalyticsEntry.EventKind, name, null);

    /// <summary>The collector stores one parameter value per event; the parameter's name is implied by the event's.</summary>
    public void LogEvent(string name, string parameterName, string parameterValue) =>
        Enqueue(AnalyticsEntry.EventKind, name, parameterValue);

    /// <summary>
    /// Stops delivery: one last post of what is waiting, bounded by the request time-out, and whatever is
    /// still undelivered goes to the file for the next start.
    /// </summary>
    public void Dispose()
    {
        Task? worker;
        lock (m_Gate)
        {
            if (m_Disposed)
            {
                return;
            }

            m_Disposed = true;
            worker = m_Worker;
        }

        m_Stop.Cancel();
        try
        {
            worker?.Wait(m_Options.RequestTimeout + s_StopGrace);
        }
        catch (AggregateException)
        {
            // The worker reports its own failures; a stop only needs it gone.
        }

        if (m_Status == AnalyticsStatus.Available)
        {
            FinalDelivery();
        }

        m_Poster?.Dispose();
    }

    private static string Now() => DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    private void Enqueue(string kind, string name, string? parameter)
    {
        if (m_Status != AnalyticsStatus.Available)
        {
            return;
        }

        if (string.IsNullOrEmpty(name))
        {
            m_Log.Warning($"Analytics: a {kind} without a name is dropped; the collector takes only named ones.");
            return;
        }

        var entry = new AnalyticsEntry(kind, name, parameter, Now(), m_Options.DeviceId ?? string.Empty);
        lock (m_Gate)
        {
            if (m_Disposed)
            {
                return;
            }

            m_Queue.Add(entry);
            TrimLocked();
            if (m_Queue.Count >= m_Options.BatchSize && m_Wake.CurrentCount == 0)
            {
                m_Wake.Release();
            }
        }
    }

    private void TrimLocked()
    {
        var excess = m_Queue.Count - m_Options.MaxKeptEvents;
        if (excess <= 0)
        {
            return;
        }

        m_Queue.RemoveRange(0, excess);
        if (!m_TrimWarned)
        {
            m_TrimWarned = true;
            m_Log.Warning($"Analytics: more than {m_Options.MaxKeptEvents} events wait for delivery; the oldest are dropped.");
        }
    }

    private void Start()
    {
        m_Delivery.Wait();
        try
        {
            lock (m_Gate)
            {
                if (m_Disposed || m_Worker is not null)
                {
                    return;
                }
            }

            LoadKeptEvents();
            lock (m_Gate)
            {
                m_Worker = Task.Run(RunAsync);

                // What the last run kept goes out at once rather than after the first interval.
                if (m_Queue.Count > 0 && m_Wake.CurrentCount == 0)
                {
                    m_Wake.Release();
                }
            }
        }
        finally
        {
            m_Delivery.Release();
        }
    }

    /// <summary>Puts what the last run kept in front of this run's events, once; the caller holds the delivery gate.</summary>
    private void LoadKeptEvents()
    {
        lock (m_Gate)
        {
            if (m_FileLoaded)
            {
                return;
            }
        }

        var kept = m_File.Load();
        lock (m_Gate)
        {
            m_FileLoaded = true;
            m_FileHoldsEvents = kept.Count > 0;
            m_Queue.InsertRange(0, kept);
            TrimLocked();
        }
    }

    private async Task RunAsync()
    {
        var failures = 0;
        var token = m_Stop.Token;
        while (!token.IsCancellationRequested)
        {
            try
            {
                if (failures == 0)
                {
                    await m_Wake.WaitAsync(m_Options.FlushInterval, token);
                }
                else
                {
                    // A full batch does not cut a back-off short: the collector is not answering.
                    await Task.Delay(RetryInterval(failures), token);
                    m_Wake.Wait(0);
                }

                await m_Delivery.WaitAsync(token);
                try
                {
                    // A stop does not cut a post short: the collector may already have stored the batch,
                    // and the stop's own round would then send it a second time.
                    failures = await DeliverAsync(token) ? 0 : failures + 1;
                }
                finally
                {
                    m_Delivery.Release();
                }
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                return;
            }
        }
    }

    private TimeSpan RetryInterval(int failures)
    {
        var factor = Math.Pow(2, Math.Min(failures, 16));
        var wait = TimeSpan.FromTicks((long)Math.Min(m_Options.FlushInterval.Ticks * factor, m_Options.MaxRetryInterval.Ticks));
        return wait > m_Options.FlushInterval ? wait : m_Options.FlushInterval;
    }

    /// <summary>One last round at stop, bounded by the request time-out, then the rest into the file.</summary>
    private void FinalDelivery()
    {
        if (!m_Delivery.Wait(m_Options.RequestTimeout + s_StopGrace))
        {
            m_Log.Warning("Analytics: delivery did not wind down in time; events not yet delivered may be lost.");
            return;
        }

        try
        {
            lock (m_Gate)
            {
                if (m_Queue.Count == 0 && !m_FileHoldsEvents)
                {
                    return;
                }
            }

            // The file may hold the last run's events even if this run never started delivery.
            LoadKeptEvents();
            DeliverAsync(CancellationToken.None).GetAwaiter().GetResult();
            KeepUndelivered();
        }
        finally
        {
            m_Delivery.Release();
        }
    }

    /// <summary>
    /// Posts the queue batch by batch; false when the collector could not be reached. A stop ends it between
    /// posts, never during one. The caller holds the delivery gate.
    /// </summary>
    private async Task<bool> DeliverAsync(CancellationToken stop)
    {
        var answered = false;
        while (!stop.IsCancellationRequested)
        {
            AnalyticsEntry[] batch;
            lock (m_Gate)
            {
                batch = NextBatchLocked();
            }

            if (batch.Length == 0)
            {
                break;
            }

            var (outcome, reason) = await m_Poster!.PostAsync(batch, batch[0].Submission!);
            if (outcome == PostOutcome.Failed)
            {
                if (!m_Failing)
                {
                    m_Failing = true;
                    m_Log.Warning(Safe($"Analytics events could not be delivered to {m_ShownEndpoint} ({reason}); they are kept and sent later."));
                }

                KeepUndelivered();
                return false;
            }

            if (outcome == PostOutcome.Refused)
            {
                // Sent again, they would be refused again, and hold up every event behind them.
                m_Log.Warning(Safe($"The analytics collector at {m_ShownEndpoint} refused {batch.Length} events ({reason}); they are dropped."));
            }

            answered = true;
            var sent = new HashSet<AnalyticsEntry>(batch, ReferenceEqualityComparer.Instance);
            lock (m_Gate)
            {
                m_Queue.RemoveAll(sent.Contains);
            }
        }

        if (answered && m_Failing)
        {
            m_Failing = false;
            m_Log.Info($"Analytics events are delivered to {m_ShownEndpoint} again.");
        }

        if (m_FileHoldsEvents)
        {
            KeepUndelivered();
        }

        return true;
    }

    /// <summary>
    /// The entries of the next post, all under one submission name. A batch posted before and not yet
    /// answered goes out again as it was (kept ones first in the queue); otherwise the next entries are
    /// named afresh. The caller holds the gate.
    /// </summary>
    private AnalyticsEntry[] NextBatchLocked()
    {
        if (m_Queue.Count == 0)
        {
            return [];
        }

        if (m_Queue[0].Submission is { } pending)
        {
            return m_Queue.TakeWhile(e => e.Submission == pending).Take(MaxEntriesPerPost).ToArray();
        }

        var submission = Guid.NewGuid().ToString("N");
        var batch = m_Queue.TakeWhile(e => e.Submission is null).Take(MaxEntriesPerPost).Select(e => e with { Submission = submission }).ToArray();
        for (var i = 0; i < batch.Length; i++)
        {
            m_Queue[i] = batch[i];
        }

        return batch;
    }

    /// <summary>Writes the queue to the file (or removes the file when the queue is empty). The caller holds the delivery gate.</summary>
    private void KeepUndelivered()
    {
        AnalyticsEntry[] snapshot;
        lock (m_Gate)
        {
            snapshot = [.. m_Queue];
        }

        if (snapshot.Length == 0 && !m_FileHoldsEvents)
        {
            return;
        }

        if (m_File.Save(snapshot))
        {
            m_FileHoldsEvents = snapshot.Length > 0;
        }
    }

    /// <summary>A message with the token taken out, wherever a lower layer may have put it.</summary>
    private string Safe(string message) =>
        string.IsNullOrEmpty(m_Options.AccessToken) ? message : message.Replace(m_Options.AccessToken, "(access token)", StringComparison.Ordinal);
}
