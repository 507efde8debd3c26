namespace Engine.Core;

/// <summary>The frame loop's clock. Advanced once per frame, before anything else runs.</summary>
public sealed class GameClock
{
    private readonly System.Diagnostics.Stopwatch m_Wall = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>Game time in seconds at the start of the current frame.</summary>
    public double Seconds { get; private set; }

    /// <summary>Seconds between the previous frame and this one.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Number of the current frame; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Wall-clock seconds since the clock was made, whatever the frame step.</summary>
    public double RealtimeSinceStartup => m_Wall.Elapsed.TotalSeconds;

    internal void Advance(double delta)
    {
        DeltaTime = (float)delta;
        Seconds += delta;
        FrameCount++;
    }
}
