/*
 * Checks what happens when two objects carrying elements touch, using asset and scene files
 * written to a temporary folder. Meeting writes a scene with the two chosen elements, loads it in
 * a new world and returns that world. The contact test then moves one object onto the other and
 * steps the engine once, while the other tests read the labels or an asset directly.
 */
using Engine.UI;
using Generics.Elements;

namespace App.Tests.Generics.Elements;

public class ElementalTests : IDisposable
{
    // Each element beats the next one round: water puts out fire, fire burns grass, grass drinks water.
    private readonly ContentFolder content = new ContentFolder()
        .Asset("elements/Fire", """{"type": "AttackElement", "settings": {"DefeatedElements": [{"asset": "elements/Grass"}]}}""")
        .Asset("elements/Water", """{"type": "AttackElement", "settings": {"DefeatedElements": [{"asset": "elements/Fire"}]}}""")
        .Asset("elements/Grass", """{"type": "AttackElement", "settings": {"DefeatedElements": [{"asset": "elements/Water"}]}}""")
        .Asset("elements/Stone", """{"type": "AttackElement"}""");

    public void Dispose() => content.Dispose();

    private TestWorld Meeting(string first, string second)
    {
        // The doubled dollar sign makes only double braces interpolate, so the closing braces of
        // the JSON are spaced apart to stay literal. The objects start 5 apart, so that contact
        // comes only when a test moves one.
        content.Scene("Meeting", $$"""
        {
          "objects": [
            {"name": "First", "components": [
              {"type": "TriggerVolume"}, {"type": "TextLabel"},
              {"type": "Elemental", "settings": {"Element": {"asset": "elements/{{first}}"}, "Label": {"ref": "First", "component": "TextLabel"} } }
            ]},
            {"name": "Second", "transform": {"position": [5, 0, 0]}, "components": [
              {"type": "TriggerVolume"}, {"type": "TextLabel"},
              {"type": "Elemental", "settings": {"Element": {"asset": "elements/{{second}}"}, "Label": {"ref": "Second", "component": "TextLabel"} } }
            ]}
          ]
        }
        """);
        var world = new TestWorld(content);
        world.Load("Meeting");
        return world;
    }

    [Theory]
    [InlineData("Fire", "Water", "First")]
    [InlineData("Water", "Fire", "Second")]
    [InlineData("Fire", "Grass", "Second")]
    [InlineData("Grass", "Water", "Second")]
    [InlineData("Fire", "Fire", "")]
    [InlineData("Stone", "Water", "")]
    public void An_elemental_touched_by_an_element_that_defeats_it_is_destroyed_and_the_winner_stays(string first, string second, string destroyed)
    {
        var world = Meeting(first, second);
        // Fetched before the contact, so that a destroyed object can still be asked for its state
        // and name.
        var objects = new[] { "First", "Second" }.Select(n => world.Context.Scenes.FindGameObject(n)!).ToArray();

        objects[1].Transform.Position = new System.Numerics.Vector3(0.5f, 0, 0);
        world.Host.Step();

        // An empty name means both survive: Fire does not list itself, and Stone and Water do not
        // list each other. For Grass and Water, Grass lists Water, so Second goes.
        Assert.Equal(destroyed.Length == 0 ? [] : [destroyed], objects.Where(o => o.IsDestroyed).Select(o => o.Name));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void The_label_shows_the_name_of_the_element_asset()
    {
        var world = Meeting("Fire", "Water");

        Assert.Equal(["Fire", "Water"], new[] { "First", "Second" }.Select(n => world.Find<TextLabel>(n).Text));
    }

    [Fact]
    public void An_element_starts_with_nothing_it_defeats()
    {
        // Stone's file has no settings, so the list is the one the type itself starts with.
        Assert.Empty(new TestWorld(content).Context.Assets.Load<AttackElement>("elements/Stone").DefeatedElements);
    }
}
