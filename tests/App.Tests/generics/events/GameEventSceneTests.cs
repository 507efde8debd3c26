/*
 * Checks game events wired purely through scene and asset files: listeners join their event when
 * the scene loads, call the operations configured for them, and leave when it unloads. The
 * constructor writes the files before a test builds its world on the folder. The events are assets
 * and not scene objects, so a test can hold on to one across an unload and look at its listeners
 * afterwards.
 */
using Generics.Events;

namespace App.Tests.Generics.Events;

public class GameEventSceneTests : IDisposable
{
    private readonly ContentFolder content = new();

    public GameEventSceneTests()
    {
        // Ping's listener has entries for plain and text raises but none for booleans. The Relay
        // object answers its own event by raising Ping through AnimationEventManager, which chains
        // one event to another.
        content
            .Asset("events/Ping", """{"type": "GameEvent"}""")
            .Asset("events/Relay", """{"type": "GameEvent", "settings": {}}""")
            .Scene("Listening", """
            {
              "objects": [
                {"name": "Recorder", "components": [{"type": "ResponseRecorder"}]},
                {"name": "Listener", "components": [{
                  "type": "GameEventListener",
                  "settings": {
                    "Event": {"asset": "events/Ping"},
                    "Response": [{"target": {"ref": "Recorder", "component": "ResponseRecorder"}, "operation": "Mark", "argument": "ping heard"}],
                    "StringResponse": [{"target": {"ref": "Recorder", "component": "ResponseRecorder"}, "operation": "Text"}]
                  }
                }]},
                {"name": "Relay", "components": [
                  {"type": "AnimationEventManager"},
                  {"type": "GameEventListener", "settings": {
                    "Event": {"asset": "events/Relay"},
                    "Response": [{"target": {"ref": "Relay", "component": "AnimationEventManager"}, "operation": "RaiseGameEvent", "argument": {"asset": "events/Ping"}}]
                  }}
                ]}
              ]
            }
            """);
    }

    public void Dispose() => content.Dispose();

    [Fact]
    public void A_scene_listener_responds_through_its_configured_entries_and_leaves_the_event_when_the_scene_unloads()
    {
        var world = new TestWorld(content);
        var scene = world.Load("Listening");
        var ping = world.Context.Assets.Load<GameEvent>("events/Ping");
        var relay = world.Context.Assets.Load<GameEvent>("events/Relay");
        var recorder = world.Find<ResponseRecorder>("Recorder");

        // This holds only if loading the asset here gives the same instance that the scene's
        // listener refers to.
        Assert.Equal([world.Find<GameEventListener>("Listener")], ping.Listeners);
        Assert.Equal([world.Find<GameEventListener>("Relay")], relay.Listeners);

        ping.Raise();
        ping.RaiseWithString("hello");
        ping.RaiseWithBoolean(true);
        relay.Raise();

        // The plain raise gives the first entry and the text raise the second. The boolean raise
        // adds nothing, and raising Relay reaches Ping's plain response again, which gives the
        // third.
        Assert.Equal(["ping heard", "Recorder: text hello", "ping heard"], recorder.Calls);

        world.Unload(scene);

        Assert.Empty(ping.Listeners);
        Assert.Empty(relay.Listeners);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void The_event_outlives_the_scene_and_the_next_load_listens_again()
    {
        var world = new TestWorld(content);
        world.Unload(world.Load("Listening"));
        world.Load("Listening");
        var ping = world.Context.Assets.Load<GameEvent>("events/Ping");
        var recorder = world.Find<ResponseRecorder>("Recorder");

        ping.Raise();

        // A listener left over from the first load would make two here.
        Assert.Single(ping.Listeners);
        Assert.Equal(["ping heard"], recorder.Calls);
    }
}
