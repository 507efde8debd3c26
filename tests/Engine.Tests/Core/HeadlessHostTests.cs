using Engine.Hosting;
using Engine.Tests.Support;

namespace Engine.Tests.Core;

public class HeadlessHostTests
{
    [Fact]
    public void run_until_stops_as_soon_as_the_condition_holds()
    {
        using var engine = TestEngine.WithScene();

        var held = engine.Host.RunUntil(() => engine.Context.Clock.FrameCount == 5);

        Assert.True(held);
        Assert.Equal(5, engine.Host.FramesRun);
        Assert.Equal(5 * HeadlessHost.FixedStep, engine.Context.Clock.Seconds, 9);
    }

    [Fact]
    public void run_until_gives_up_at_the_frame_bound_and_at_the_wall_time_bound()
    {
        using var engine = TestEngine.WithScene();

        Assert.False(engine.Host.RunUntil(() => false, maxFrames: 20));
        Assert.Equal(20, engine.Host.FramesRun);

        Assert.False(engine.Host.RunUntil(() => false, maxFrames: int.MaxValue, maxWall: TimeSpan.FromMilliseconds(50)));
    }
}
