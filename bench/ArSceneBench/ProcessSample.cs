namespace ArSceneBench;

/// <summary>
/// One reading of the Viewer and its children from /proc, at <see cref="AtMs"/> on the monotonic clock
/// (the one the frame statistics file writes): CPU in clock ticks since each process started, resident KB.
/// </summary>
internal sealed record ProcessSample(double AtMs, long ViewerCpuTicks, long ViewerRssKb, IReadOnlyList<ChildSample> Children);

/// <summary>A child of the Viewer: its kind by command line, CPU ticks so far and resident KB.</summary>
internal sealed record ChildSample(int Pid, ChildKind Kind, long CpuTicks, long RssKb);

internal enum ChildKind
{
    /// <summary>ffmpeg decoding a trailer's pictures.</summary>
    Pictures,

    /// <summary>ffmpeg decoding a trailer's sound.</summary>
    Sound,

    /// <summary>ffprobe asking a trailer's frame rate.</summary>
    Probe,

    Other,
}
