using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Engine.Diagnostics;

/// <summary>
/// Writes one line per frame saying where the main thread's time went, for benchmarks: the frame's
/// start on the system's monotonic clock (the one <see cref="Stopwatch"/> reads, shared by every
/// process of the machine, so another program can line the frames up with its own readings), the
/// milliseconds of each <see cref="FramePhase"/>, the frame's own work (without the wait for the
/// frame rate's pace), what the main thread allocated, the collections that ran, and how old the
/// camera picture whose poses the frame drew was when the frame had been presented.
/// The frame loop calls it only when a host switched it on, so it costs nothing otherwise.
/// </summary>
public sealed class FrameStatistics : IDisposable
{
    /// <summary>The file's first line: the columns, tab-separated like every line after it.</summary>
    public const string Header = "# frame\tstart_ms\tinput_ms\tupdate_ms\ttracking_ms\tdrawing_ms\tpresent_ms\twork_ms\tallocated_kb\tcollections\tpose_age_ms";

    private static readonly double s_MillisecondsPerTick = 1000.0 / Stopwatch.Frequency;
    private static readonly long s_FlushEvery = Stopwatch.Frequency;

    private readonly TextWriter m_Writer;
    private readonly long[] m_Phases = new long[Enum.GetValues<FramePhase>().Length];
    private readonly StringBuilder m_Line = new(160);
    private long m_Frame;
    private long m_FrameStart;
    private long m_Lap;
    private long m_Presented;
    private long m_PoseCapturedAt;
    private long m_Allocated;
    private int m_Collections;
    private long m_LastFlush;
    private bool m_InFrame;
    private bool m_Disposed;

    public FrameStatistics(TextWriter writer)
    {
        m_Writer = writer;
        m_Writer.WriteLine(Header);
        m_LastFlush = Stopwatch.GetTimestamp();
    }

    /// <summary>Opens (or replaces) the file; throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot be written.</summary>
    public static FrameStatistics Open(string path)
    {
        var full = Path.GetFullPath(path);
        var stream = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        return new FrameStatistics(new StreamWriter(stream, new UTF8Encoding(false), 1 << 16));
    }

    /// <summary>Frames written so far.</summary>
    public long FramesWritten => m_Frame;

    /// <summary>Milliseconds on the monotonic clock for a <see cref="Stopwatch.GetTimestamp"/> value, as the lines write them.</summary>
    public static double Milliseconds(long timestamp) => timestamp * s_MillisecondsPerTick;

    internal void BeginFrame()
    {
        Array.Clear(m_Phases);
        m_PoseCapturedAt = 0;
        m_Presented = 0;
        m_Allocated = GC.GetAllocatedBytesForCurrentThread();
        m_Collections = GC.CollectionCount(0);
        m_FrameStart = m_Lap = Stopwatch.GetTimestamp();
        m_InFrame = true;
    }

    /// <summary>Adds the time since the last lap (or the frame's start) to <paramref name="phase"/>.</summary>
    internal void Lap(FramePhase phase)
    {
        if (!m_InFrame)
        {
            return;
        }

        var now = Stopwatch.GetTimestamp();
        m_Phases[(int)phase] += now - m_Lap;
        m_Lap = now;
        if (phase == FramePhase.Present)
        {
            m_Presented = now;
        }
    }

    /// <summary>This frame placed targets from the camera picture taken at <paramref name="capturedAt"/> (a <see cref="Stopwatch"/> timestamp).</summary>
    internal void PoseApplied(long capturedAt)
    {
        if (capturedAt > 0)
        {
            m_PoseCapturedAt = capturedAt;
        }
    }

    internal void EndFrame()
    {
        if (!m_InFrame || m_Disposed)
        {
            return;
        }

        m_InFrame = false;
        var end = Stopwatch.GetTimestamp();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - m_Allocated;
        var collections = GC.CollectionCount(0) - m_Collections;
        var line = m_Line.Clear();
        var culture = CultureInfo.InvariantCulture;
        line.Append(culture, $"{m_Frame}\t{Milliseconds(m_FrameStart):F3}");
        foreach (var ticks in m_Phases)
        {
            line.Append(culture, $"\t{ticks * s_MillisecondsPerTick:F3}");
        }

        line.Append(culture, $"\t{(end - m_FrameStart) * s_MillisecondsPerTick:F3}\t{allocated / 1024.0:F1}\t{collections}\t");
        if (m_PoseCapturedAt > 0 && m_Presented > 0)
        {
            line.Append(culture, $"{(m_Presented - m_PoseCapturedAt) * s_MillisecondsPerTick:F3}");
        }
        else
        {
            line.Append('-');
        }

        foreach (var chunk in line.GetChunks())
        {
            m_Writer.Write(chunk.Span);
        }

        m_Writer.WriteLine();
        m_Frame++;

        // A reader follows the file while the run goes on; a second's lines at a time is enough.
        if (end - m_LastFlush >= s_FlushEvery)
        {
            m_LastFlush = end;
            m_Writer.Flush();
        }
    }

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        m_Disposed = true;
        m_Writer.Dispose();
    }
}
