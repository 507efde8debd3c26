/*
 * Collects a time series of CPU and memory readings on a background thread that the constructor
 * starts at once. Each pass of the loop takes one reading from /proc and appends it to a list,
 * which the caller copies out under the same lock. Disposing ends the loop and waits for the
 * thread. Processes may end at any moment, so the readers turn a vanished /proc entry into null, 0
 * or an empty set instead of letting it stop the thread.
 */
using System.Diagnostics;
using System.Globalization;

namespace ArSceneBench;

/// <summary>
/// Reads the Viewer's CPU time and resident memory, and those of its child processes, from /proc four
/// times a second on a thread of its own. A child is found through /proc/PID/task/TID/children.
/// </summary>
internal sealed class ProcessSampler : IDisposable
{
    /// <summary>
    /// The pause between two readings; the time a reading takes comes on top of it.
    /// </summary>
    private static readonly TimeSpan s_Interval = TimeSpan.FromMilliseconds(250);

    private readonly int m_Pid;
    private readonly Thread m_Thread;
    /// <summary>
    /// Filled by the sampler thread and read by others, so it is used only under a lock on itself.
    /// </summary>
    private readonly List<ProcessSample> m_Samples = [];
    /// <summary>
    /// Touched by the sampler thread alone, hence without a lock.
    /// </summary>
    private readonly Dictionary<int, ChildKind> m_Kinds = [];
    /// <summary>
    /// Volatile, so that the loop sees the value written by the disposing thread.
    /// </summary>
    private volatile bool m_Stopping;

    public ProcessSampler(int pid)
    {
        m_Pid = pid;
        m_Thread = new Thread(Loop) { IsBackground = true, Name = "proc sampler", Priority = ThreadPriority.AboveNormal };
        m_Thread.Start();
    }

    public IReadOnlyList<ProcessSample> Samples
    {
        get
        {
            lock (m_Samples)
            {
                // A copy, so the caller can go through it while the thread goes on adding.
                return m_Samples.ToArray();
            }
        }
    }

    public void Dispose()
    {
        m_Stopping = true;
        // Waits for the current reading and pause to end, so about a quarter of a second; no
        // sample is added after it.
        m_Thread.Join();
    }

    private void Loop()
    {
        while (!m_Stopping)
        {
            if (Take() is { } sample)
            {
                lock (m_Samples)
                {
                    m_Samples.Add(sample);
                }
            }

            Thread.Sleep(s_Interval);
        }
    }

    private ProcessSample? Take()
    {
        // Milliseconds on the same clock and by the same sum as the phase marks in ViewerRun, so
        // that samples can be cut by phase.
        var at = Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;
        if (CpuTicks(m_Pid) is not { } cpu)
        {
            return null;
        }

        var children = new List<ChildSample>();
        foreach (var child in ChildPids(m_Pid))
        {
            if (CpuTicks(child) is not { } childCpu)
            {
                continue;
            }

            // The command line is read once per process id; the kind found then holds for the rest
            // of the run.
            if (!m_Kinds.TryGetValue(child, out var kind))
            {
                kind = KindOf(child);
                m_Kinds[child] = kind;
            }

            children.Add(new ChildSample(child, kind, childCpu, RssKb(child)));
        }

        return new ProcessSample(at, cpu, RssKb(m_Pid), children);
    }

    private static IEnumerable<int> ChildPids(int pid)
    {
        // Each thread's file lists just the children that thread started, so the files of all
        // threads are joined. Grandchildren are not found.
        var found = new HashSet<int>();
        try
        {
            foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
            {
                try
                {
                    foreach (var word in File.ReadAllText(Path.Combine(task, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries))
                    {
                        found.Add(int.Parse(word, CultureInfo.InvariantCulture));
                    }
                }
                catch (IOException)
                {
                    // The thread ended meanwhile.
                }
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        return found;
    }

    /// <summary>utime + stime of the process itself (children not counted), or null when it is gone.</summary>
    private static long? CpuTicks(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");

            // The command name may hold spaces and parentheses; the fields after it are plain.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // The cut text begins at the third field of stat, the state, so index 11 is field 14
            // (utime) and index 12 is field 15 (stime).
            return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    private static long RssKb(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    return long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
        }

        // Reached when the process is gone or its status has no VmRSS line.
        return 0;
    }

    private static ChildKind KindOf(int pid)
    {
        try
        {
            var words = File.ReadAllText($"/proc/{pid}/cmdline").Split('\0');
            var program = Path.GetFileName(words[0]);
            // The arguments tell the decoders apart: -an switches sound off, so that ffmpeg
            // decodes pictures, and -vn switches pictures off.
            return program switch
            {
                "ffprobe" => ChildKind.Probe,
                "ffmpeg" when words.Contains("-an") => ChildKind.Pictures,
                "ffmpeg" when words.Contains("-vn") => ChildKind.Sound,
                _ => ChildKind.Other,
            };
        }
        catch (IOException)
        {
            return ChildKind.Other;
        }
    }
}
