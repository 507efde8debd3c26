namespace Engine.Vision.Recognition;

/// <summary>How the recogniser trades speed for reach.</summary>
public sealed record RecognizerOptions
{
    /// <summary>Threads for per-frame work, the calling thread included; 0 picks one less than the machine's cores, at most 12.</summary>
    public int Threads { get; init; }

    /// <summary>How long a lost page is still reported, as extended-tracked at its last pose.</summary>
    public double GracePeriodSeconds { get; init; } = 0.25;

    /// <summary>While some page is tracked, other pages are looked for only on every n-th frame, which keeps tracked frames cheap.</summary>
    public int DetectionIntervalWhileTracking { get; init; } = 3;

    /// <summary>With many pages, frame features are looked up in an index instead of compared with every page's; false always compares with all.</summary>
    public bool IndexedMatching { get; init; } = true;

    /// <summary>ORB features taken from each frame for detection (from the enlarged picture where a camera picture is small).</summary>
    public int FrameFeatures { get; init; } = 2000;
}
