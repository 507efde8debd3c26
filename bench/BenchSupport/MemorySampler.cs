namespace BenchSupport;

/// <summary>
/// Follows the resident set size of this process from <c>/proc/self/status</c> while something runs:
/// VmRSS on a short timer, and VmHWM (the kernel's own peak) when it could be reset at the start.
/// </summary>
public sealed class MemorySampler : IDisposable
{
    private const string StatusFile = "/proc/self/status";
    private static readonly TimeSpan s_Interval = TimeSpan.FromMilliseconds(5);

    private readonly Thread m_Thread;
    private readonly bool m_PeakWasReset;
    private volatile bool m_Stopping;
    private long m_SampledPeak;

    private MemorySampler()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        m_PeakWasReset = TryResetPeak();
        BaselineBytes = Read("VmRSS:");
        m_SampledPeak = BaselineBytes;

        // A thread of its own: timer callbacks on the thread pool would wait behind the downloads they measure.
        m_Thread = new Thread(SampleLoop) { IsBackground = true, Name = "RSS sampler", Priority = ThreadPriority.AboveNormal };
        m_Thread.Start();
    }

    public static bool IsAvailable => File.Exists(StatusFile);

    public long BaselineBytes { get; }

    /// <summary>The highest resident set size seen since the start; final after <see cref="Dispose"/>.</summary>
    public long PeakBytes { get; private set; }

    public static MemorySampler Start() => new();

    public void Dispose()
    {
        if (m_Stopping)
        {
            return;
        }

        m_Stopping = true;
        m_Thread.Join();
        PeakBytes = Math.Max(Interlocked.Read(ref m_SampledPeak), m_PeakWasReset ? Read("VmHWM:") : 0);
    }

    private void SampleLoop()
    {
        while (!m_Stopping)
        {
            var now = Read("VmRSS:");
            if (now > Interlocked.Read(ref m_SampledPeak))
            {
                Interlocked.Exchange(ref m_SampledPeak, now);
            }

            Thread.Sleep(s_Interval);
        }
    }

    /// <summary>Writing 5 to clear_refs sets VmHWM back to the current size, so it reports this run's peak only.</summary>
    private static bool TryResetPeak()
    {
        try
        {
            File.WriteAllText("/proc/self/clear_refs", "5");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>A "Name:   1234 kB" line of the status file, in bytes.</summary>
    private static long Read(string field)
    {
        foreach (var line in File.ReadLines(StatusFile))
        {
            if (line.StartsWith(field, StringComparison.Ordinal))
            {
                var kilobytes = line[field.Length..].Trim().Split(' ')[0];
                return long.Parse(kilobytes, System.Globalization.CultureInfo.InvariantCulture) * 1024;
            }
        }

        throw new InvalidDataException($"{StatusFile} has no {field} line.");
    }
}
