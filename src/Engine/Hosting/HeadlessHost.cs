using System.Diagnostics;
using Engine.Core;

namespace Engine.Hosting;

/// <summary>
/// Runs the frame loop without a window, with a fixed step of 1/60 s. Tests and the headless Viewer
/// drive it frame by frame or until a condition holds.
/// </summary>
public sealed class HeadlessHost
{
    public const double FixedStep = 1.0 / 60.0;

    public HeadlessHost(EngineContext context)
    {
        Context = context;
    }

    public EngineContext Context { get; }

    public int FramesRun { get; private set; }

    public void Step()
    {
        Context.Loop.Tick(FixedStep);
        FramesRun++;
    }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Step();
        }
    }

    /// <summary>
    /// Steps until <paramref name="condition"/> holds, checked before each frame. Returns false when
    /// <paramref name="maxFrames"/> frames or <paramref name="maxWall"/> of wall time ran out first.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600, TimeSpan? maxWall = null)
    {
        var limit = maxWall ?? TimeSpan.FromSeconds(10);
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            if (clock.Elapsed > limit)
            {
                return false;
            }

            Step();

            // NOTE: work from the thread pool (web requests) lands between frames; give it a moment
            // instead of spinning through the frame budget faster than the I/O can answer.
            if ((Context.Loop.Routines.SuspendedCount > 0 || Context.Web.RunningCount > 0) && i % 16 == 15)
            {
                Thread.Sleep(1);
            }
        }

        return condition();
    }
}
