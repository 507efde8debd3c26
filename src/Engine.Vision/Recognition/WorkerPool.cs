namespace Engine.Vision.Recognition;

/// <summary>
/// A few threads kept for one recogniser's per-frame jobs. The shared thread pool wakes its workers
/// too slowly for millisecond jobs (a frame used 4–6 of 15 cores), so these threads wait on a
/// semaphore and the caller takes jobs too.
/// </summary>
internal sealed class WorkerPool : IDisposable
{
    private readonly Thread[] m_Threads;
    private readonly SemaphoreSlim m_Wake = new(0);
    private Batch? m_Current;
    private volatile bool m_Stopping;

    public WorkerPool(int threads)
    {
        m_Threads = new Thread[Math.Max(0, threads)];
        for (var i = 0; i < m_Threads.Length; i++)
        {
            m_Threads[i] = new Thread(Work) { IsBackground = true, Name = "recogniser worker " + i };
            m_Threads[i].Start();
        }
    }

    public int Width => m_Threads.Length + 1;

    /// <summary>Runs <paramref name="job"/> for 0..count-1 across the pool and returns when all are done; rethrows the first failure.</summary>
    public void Run(int count, Action<int> job)
    {
        if (count <= 0)
        {
            return;
        }

        // Each run gets its own batch, so a worker woken late for an earlier run finds that one drained.
        var batch = new Batch(job, count);
        Volatile.Write(ref m_Current, batch);
        if (m_Threads.Length > 0 && count > 1)
        {
            m_Wake.Release(Math.Min(count - 1, m_Threads.Length));
        }

        batch.Drain();
        batch.Done.Wait();
        batch.Done.Dispose();
        if (batch.Failure is { } failure)
        {
            throw new AggregateException(failure);
        }
    }

    public void Dispose()
    {
        m_Stopping = true;
        if (m_Threads.Length > 0)
        {
            m_Wake.Release(m_Threads.Length);
        }

        foreach (var thread in m_Threads)
        {
            thread.Join();
        }

        m_Wake.Dispose();
    }

    private void Work()
    {
        while (true)
        {
            m_Wake.Wait();
            if (m_Stopping)
            {
                return;
            }

            Volatile.Read(ref m_Current)?.Drain();
        }
    }

    private sealed class Batch
    {
        private readonly Action<int> m_Job;
        private readonly int m_Count;
        private int m_Next;
        private int m_Pending;

        public Batch(Action<int> job, int count)
        {
            m_Job = job;
            m_Count = count;
            m_Pending = count;
        }

        public ManualResetEventSlim Done { get; } = new(false);

        public Exception? Failure { get; private set; }

        public void Drain()
        {
            int index;
            while ((index = Interlocked.Increment(ref m_Next) - 1) < m_Count)
            {
                try
                {
                    m_Job(index);
                }
                catch (Exception ex)
                {
                    Failure ??= ex;
                }
                finally
                {
                    if (Interlocked.Decrement(ref m_Pending) == 0)
                    {
                        Done.Set();
                    }
                }
            }
        }
    }
}
