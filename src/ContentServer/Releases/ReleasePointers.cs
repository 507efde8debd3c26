using System.Runtime.ExceptionServices;
using ContentServer.Data;
using Engine.Logging;

namespace ContentServer.Releases;

/// <summary>
/// The pointer to each app's current release, and the kept releases, as this node last read them from
/// the store: devices' reads are answered from here, so a stopped, frozen or locked database never holds
/// them. Past half its lifetime one read of the store runs in the background while every request goes on
/// with the snapshot; a request waits for the store only when the snapshot is past its whole lifetime
/// (briefly, then the old one serves) or this node has switched since (it must see its own switch).
/// While the store fails, the last snapshot serves and the store is tried again twice a second.
/// </summary>
internal sealed class ReleasePointers
{
    /// <summary>How long another node's switch may take to be seen here while the store answers.</summary>
    private static readonly TimeSpan s_Lifetime = TimeSpan.FromSeconds(1);

    /// <summary>How long a request waits for a store that has been answering before the old snapshot serves it.</summary>
    private static readonly TimeSpan s_StaleWait = TimeSpan.FromMilliseconds(500);

    /// <summary>How long a request waits to see this node's own switch: the store has just answered it.</summary>
    private static readonly TimeSpan s_SwitchWait = TimeSpan.FromSeconds(1.5);

    /// <summary>How often a failing store is asked again.</summary>
    private static readonly TimeSpan s_RetryEvery = TimeSpan.FromMilliseconds(500);

    private readonly IReleaseStore m_Store;
    private readonly Func<long> m_Generation;
    private readonly Logger m_Log;
    private readonly object m_Gate = new();
    private volatile Snapshot? m_Snapshot;
    private volatile bool m_Failing;
    private Read? m_Reading;

    /// <param name="generation">This node's count of its own switches; a snapshot read before the last one is never kept.</param>
    public ReleasePointers(IReleaseStore store, Func<long> generation, Logger log)
    {
        m_Store = store;
        m_Generation = generation;
        m_Log = log;
    }

    /// <summary>App identifier to current release id.</summary>
    public IReadOnlyDictionary<string, string> Current => Take().Current;

    /// <summary>The ids of the kept releases, the most recently uploaded first.</summary>
    public IReadOnlyList<string> Kept => Take().Kept;

    /// <summary>
    /// Reads the store again after this node's own switch, waiting a moment for it, so the snapshot
    /// holds the switch before the publisher is answered: a store that fails just after still leaves
    /// devices on the release this node made current. A failure here is left to the next request.
    /// </summary>
    public void Refresh()
    {
        var generation = m_Generation();
        try
        {
            Await(Start(generation, Environment.TickCount64), s_SwitchWait, Environment.TickCount64, null);
        }
        catch (Exception ex) when (StoreFault.Of(ex) is not null)
        {
            // Logged by the read itself.
        }
    }

    /// <summary>
    /// Reads the store once before the node serves, as long as the store itself takes: on a busy
    /// machine the first read (connections opened, queries prepared) can outlast a request's wait,
    /// and a node should start slowly rather than refuse its first devices. A failing store throws.
    /// </summary>
    public void Prime() => Start(m_Generation(), Environment.TickCount64).Task.GetAwaiter().GetResult();

    private Snapshot Take()
    {
        var generation = m_Generation();
        var snapshot = m_Snapshot;
        var now = Environment.TickCount64;
        if (snapshot is not null && snapshot.Generation == generation)
        {
            var age = now - snapshot.ReadAt;
            if (age <= s_Lifetime.TotalMilliseconds / 2)
            {
                return snapshot;
            }

            var read = Start(generation, now);
            return age <= s_Lifetime.TotalMilliseconds || m_Failing ? snapshot : Await(read, s_StaleWait, now, snapshot);
        }

        // None yet, or this node switched since: a snapshot of this generation is needed.
        return Await(Start(generation, now), s_SwitchWait, now, snapshot);
    }

    /// <summary>The read of this generation in flight or just ended, or a new one.</summary>
    private Read Start(long generation, long now)
    {
        lock (m_Gate)
        {
            var reading = m_Reading;
            if (reading is not null && reading.Generation == generation
                && (!reading.Task.IsCompleted || (reading.Task.IsFaulted && now - reading.EndedAt < s_RetryEvery.TotalMilliseconds)))
            {
                return reading;
            }

            var read = new Read(generation, now);
            read.Task = Task.Run(() => ReadStore(read));

            // A failed read is reported by ReadStore and by the requests that waited for it, never again.
            _ = read.Task.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            m_Reading = read;
            return read;
        }
    }

    private Snapshot ReadStore(Read read)
    {
        try
        {
            var snapshot = new Snapshot(m_Store.Current(), m_Store.List().Select(r => r.Id).ToList(), read.StartedAt, read.Generation);
            lock (m_Gate)
            {
                // A read that began before this node switched may not be kept: it could hold the old pointer.
                if (m_Generation() == read.Generation && (m_Snapshot is not { } kept || kept.Generation != read.Generation || kept.ReadAt <= read.StartedAt))
                {
                    m_Snapshot = snapshot;
                }
            }

            if (m_Failing)
            {
                m_Failing = false;
                m_Log.Info("The release pointer is read from the database again.");
            }

            return snapshot;
        }
        catch (Exception ex)
        {
            read.EndedAt = Environment.TickCount64;
            if (!m_Failing)
            {
                m_Failing = true;
                var fault = StoreFault.Of(ex)?.Kind ?? "failing";
                m_Log.Warning($"The release pointer cannot be read from the database ({fault}: {ex.Message}); devices are answered from the last one this node read until it can.");
            }

            throw;
        }
    }

    private static Snapshot Await(Read read, TimeSpan wait, long now, Snapshot? fallback)
    {
        var left = (long)wait.TotalMilliseconds - (now - read.StartedAt);
        try
        {
            if (left > 0 && read.Task.Wait(TimeSpan.FromMilliseconds(left)))
            {
                return read.Task.Result;
            }

            if (read.Task.IsCompletedSuccessfully)
            {
                return read.Task.Result;
            }
        }
        catch (AggregateException ex) when (fallback is null)
        {
            ExceptionDispatchInfo.Capture(ex.InnerException ?? ex).Throw();
        }
        catch (AggregateException)
        {
            // The store failed: the last snapshot serves.
        }

        if (fallback is not null)
        {
            return fallback;
        }

        if (read.Task.Exception is { } failed)
        {
            ExceptionDispatchInfo.Capture(failed.InnerException ?? failed).Throw();
        }

        throw new StoreUnavailableException(StoreFault.TimedOut, "The release pointer was not read in time.");
    }

    private sealed record Snapshot(IReadOnlyDictionary<string, string> Current, IReadOnlyList<string> Kept, long ReadAt, long Generation);

    private sealed class Read(long generation, long startedAt)
    {
        public long Generation { get; } = generation;

        public long StartedAt { get; } = startedAt;

        public long EndedAt { get; set; }

        public Task<Snapshot> Task { get; set; } = null!;
    }
}
