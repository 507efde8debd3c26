/*
 * Checks, through a scene loaded from JSON, that Thing components share one ThingRuntimeSet asset
 * and that a monitor turns its item count into text. The scene and the tests name the same asset
 * paths, so Assets.Load hands a test the very objects the components work on. Each test loads the
 * scene into its own TestWorld, acts on it, then reads the set, the StringVariable and the logged
 * errors.
 */
using Generics.Sets;
using Generics.Variables;

namespace App.Tests.Generics.Sets;

public class ThingSceneTests : IDisposable
{
    private readonly ContentFolder content = new ContentFolder()
        .Asset("sets/Things", """{"type": "ThingRuntimeSet"}""")
        .Asset("text/ThingCount", """{"type": "StringVariable"}""")
        .Scene("Things", """
        {
          "objects": [
            {"name": "Monitor", "components": [{"type": "TextLabel"}, {"type": "ThingMonitor", "settings": {
              "Set": {"asset": "sets/Things"},
              "Text": {"ref": "Monitor", "component": "TextLabel"},
              "TextChanged": [{"target": {"asset": "text/ThingCount"}, "operation": "Value"}]
            }}]},
            {"name": "Box1", "components": [{"type": "Thing", "settings": {"RuntimeSet": {"asset": "sets/Things"}}}]},
            {"name": "Box2", "components": [{"type": "Thing", "settings": {"RuntimeSet": {"asset": "sets/Things"}}}],
             "children": [
               {"name": "Lid", "components": [{"type": "Thing", "settings": {"RuntimeSet": {"asset": "sets/Things"}}}]}
             ]},
            {"name": "Disabler", "components": [{"type": "ThingDisabler", "settings": {"Set": {"asset": "sets/Things"}}}]}
          ]
        }
        """);

    public void Dispose() => content.Dispose();

    [Fact]
    public void Scene_things_join_the_shared_set_drive_the_text_and_leave_when_the_scene_unloads()
    {
        var world = new TestWorld(content);
        var scene = world.Load("Things");
        var set = world.Context.Assets.Load<ThingRuntimeSet>("sets/Things");
        var text = world.Context.Assets.Load<StringVariable>("text/ThingCount");

        // No frame has been stepped yet, so joining the set and writing the text both have to
        // happen during Load. The order counts too: Box2 comes before its child Lid.
        Assert.Equal(["Box1", "Box2", "Lid"], set.Items.Select(t => t.Name));
        Assert.Equal("There are 3 things.", text.Value);
        Assert.Equal("There are 3 things.", world.Find<Engine.UI.TextLabel>("Monitor").Text);

        world.Unload(scene);

        Assert.Empty(set.Items);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_scene_disabler_empties_the_set_and_the_text_follows_in_the_next_frame()
    {
        var world = new TestWorld(content);
        world.Load("Things");
        var set = world.Context.Assets.Load<ThingRuntimeSet>("sets/Things");
        var text = world.Context.Assets.Load<StringVariable>("text/ThingCount");

        world.Find<ThingDisabler>("Disabler").DisableAll();
        // DisableAll leaves the text stale until a frame runs, so this value must be taken before
        // Step; read afterwards it would already say 0 things.
        var before = text.Value;
        world.Host.Step();

        Assert.Empty(set.Items);
        Assert.Equal(["There are 3 things.", "There are 0 things."], new[] { before, text.Value });
        Assert.Empty(world.Errors);
    }
}
