/*
 * Checks that EnableEventRaiser runs its EnableEvent on activation and not on deactivation. The
 * scene wires the event to a ResponseRecorder, which keeps the argument of each Mark call, and the
 * test switches the Panel object off and on, counting the calls after each change.
 */
namespace App.Tests.Generics.Variables;

public class EnableEventRaiserTests : IDisposable
{
    private readonly ContentFolder content = new ContentFolder()
        .Scene("Raiser", """
        {
          "objects": [
            {"name": "Recorder", "components": [{"type": "ResponseRecorder"}]},
            {"name": "Panel", "components": [{"type": "EnableEventRaiser", "settings": {
              "EnableEvent": [{"target": {"ref": "Recorder", "component": "ResponseRecorder"}, "operation": "Mark", "argument": "enabled"}]
            }}]}
          ]
        }
        """);

    public void Dispose() => content.Dispose();

    [Fact]
    public void The_event_runs_each_time_the_behaviour_is_enabled_and_not_when_it_is_disabled()
    {
        var world = new TestWorld(content);
        world.Load("Raiser");
        var recorder = world.Find<ResponseRecorder>("Recorder");
        var panel = world.Context.Scenes.FindGameObject("Panel")!;
        // Loading has already enabled the panel, so the count starts at 1; it stays at 1 when
        // switched off and reaches 2 when switched on again, all without stepping the host.
        var seen = new List<int> { recorder.Calls.Count };

        panel.SetActive(false);
        seen.Add(recorder.Calls.Count);
        panel.SetActive(true);
        seen.Add(recorder.Calls.Count);

        Assert.Equal([1, 1, 2], seen);
        Assert.Equal(["enabled", "enabled"], recorder.Calls);
    }
}
