/*
 * Checks the monitor that turns the size of a runtime set into text. It writes once when enabled
 * and afterwards only in frames where the count differs from the last one seen. Tests listen to
 * its text event and drive frames with Step.
 */
using Generics.Sets;

namespace App.Tests.Generics.Sets;

public class ThingMonitorTests
{
    private readonly TestWorld world = new();
    private readonly ThingRuntimeSet set;

    public ThingMonitorTests()
    {
        set = world.Create<ThingRuntimeSet>("Things");
    }

    private Thing AddThing(string name) => world.Spawn<Thing>(name, t => t.RuntimeSet = set);

    private ThingMonitor Monitor(Action<string> written) =>
        world.Spawn<ThingMonitor>("Monitor", m =>
        {
            // Both are set before the monitor wakes, so the text written on enabling already has
            // the right count and is heard.
            m.Set = set;
            m.TextChanged.AddListener(written);
        });

    [Theory]
    [InlineData(0, "There are 0 things.")]
    [InlineData(1, "There are 1 things.")]
    [InlineData(3, "There are 3 things.")]
    public void The_text_tells_the_count_as_soon_as_the_monitor_is_enabled(int count, string expected)
    {
        for (var i = 0; i < count; i++)
        {
            AddThing("Thing" + i);
        }

        var written = new List<string>();
        var monitor = Monitor(written.Add);

        Assert.Equal([expected], written);
        Assert.Equal(expected, monitor.CurrentText);
    }

    [Fact]
    public void The_text_is_rewritten_only_in_frames_where_the_count_changed()
    {
        var written = new List<string>();
        Monitor(text => written.Add($"{world.Context.Clock.FrameCount}: {text}"));

        world.Host.Step();
        world.Host.Step();
        // Joins after frame 2, so frame 3 is the first to see it, and frame 4 finds nothing new.
        var first = AddThing("A");
        world.Host.Step();
        world.Host.Step();
        AddThing("B");
        first.Enabled = false;
        world.Host.Step();
        // Two joins between frames give one write, straight from 1 to 3.
        AddThing("C");
        AddThing("D");
        world.Host.Step();

        // Frame 1 writes again because no count has been seen yet; frame 5 kept the count though the members changed.
        Assert.Equal(
            ["0: There are 0 things.", "1: There are 0 things.", "3: There are 1 things.", "6: There are 3 things."],
            written);
    }
}
