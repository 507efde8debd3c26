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

    /// <summary>The longest a frame waits for a transfer's answer before the next frame runs anyway.</summary>
    private static readonly TimeSpan TransferWait = TimeSpan.FromMilliseconds(2);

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
    /// Frames that run while a web transfer is out do not count against <paramref name="maxFrames"/>:
    /// how many frames an answer takes depends on the machine, so the host waits for it instead.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600, TimeSpan? maxWall = null)
    {
        var limit = maxWall ?? TimeSpan.FromSeconds(10);
        var clock = Stopwatch.StartNew();
        var counted = 0;
        while (counted < maxFrames)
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
            if (Context.Web.RunningCount > 0)
            {
                Context.Completions.WaitForPost(TransferWait);
                continue;
            }

            counted++;
        }

        return condition();
    }
}
