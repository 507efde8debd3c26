/*
 * Checks how SimpleUnitHealth and UnitHealth react to trigger contacts: a DamageDealer takes its
 * amount off the HP variable, and UnitHealth also raises damage and death events. Arena writes and
 * loads a scene for the health type under test, Touch makes one contact by moving an object, and
 * HP reads the shared variable. Arena has to come before Touch, which looks its object up in the
 * loaded scene. Events reach a ResponseRecorder, whose list of calls shows their order.
 */
using System.Numerics;
using Engine.Objects;
using Generics.Variables;

namespace App.Tests.Generics.Variables;

public class UnitHealthTests : IDisposable
{
    private readonly ContentFolder content = new ContentFolder()
        .Asset("variables/HP", """{"type": "FloatVariable", "settings": {"Value": 55}}""")
        .Asset("variables/SpikeDamage", """{"type": "FloatVariable", "settings": {"Value": 40}}""");

    public void Dispose() => content.Dispose();

    /// <summary>A unit at the origin, and a spike (a damage dealer) and a ghost (no damage dealer) waiting beside it.</summary>
    private TestWorld Arena(string healthType, bool resetHP)
    {
        // This fragment starts with a comma because it is inserted right after the StartingHP
        // setting; for SimpleUnitHealth it is empty, and the JSON stays valid either way.
        var events = healthType == "UnitHealth"
            ? """
              , "DamageEvent": [{"target": {"ref": "Recorder", "component": "ResponseRecorder"}, "operation": "Mark", "argument": "damage"}],
                "DeathEvent": [{"target": {"ref": "Recorder", "component": "ResponseRecorder"}, "operation": "Mark", "argument": "death"}]
              """
            : "";
        // The literal starts with two dollar signs, so double braces mark an inserted value, and
        // two adjacent closing braces in the JSON text wouldn't compile. Keep the spaces between
        // closing braces below for that reason.
        content.Scene("Arena", $$"""
        {
          "objects": [
            {"name": "Recorder", "components": [{"type": "ResponseRecorder"}]},
            {"name": "Unit", "components": [
              {"type": "TriggerVolume"},
              {"type": "{{healthType}}", "settings": {
                "HP": {"asset": "variables/HP"},
                "ResetHP": {{(resetHP ? "true" : "false")}},
                "StartingHP": {"ConstantValue": 100}
                {{events}}
              } }
            ]},
            {"name": "Spike", "transform": {"position": [10, 0, 0]}, "components": [
              {"type": "TriggerVolume"},
              {"type": "DamageDealer", "settings": {"DamageAmount": {"UseConstant": false, "Variable": {"asset": "variables/SpikeDamage"} } } }
            ]},
            {"name": "Ghost", "transform": {"position": [-10, 0, 0]}, "components": [{"type": "TriggerVolume"}]}
          ]
        }
        """);
        var world = new TestWorld(content);
        world.Load("Arena");
        return world;
    }

    /// <summary>Moves an object onto the unit for a frame and back out for a frame: one contact.</summary>
    private static void Touch(TestWorld world, string name)
    {
        var other = world.Context.Scenes.FindGameObject(name)!.Transform;
        var away = other.Position;
        other.Position = new Vector3(0.5f, 0, 0);
        world.Host.Step();
        other.Position = away;
        // This second step ends the contact, so the next Touch with the same object counts as a
        // new one.
        world.Host.Step();
    }

    private static float HP(TestWorld world) => world.Context.Assets.Load<FloatVariable>("variables/HP").Value;

    [Theory]
    [InlineData("SimpleUnitHealth", true, 100f)]
    [InlineData("SimpleUnitHealth", false, 55f)]
    [InlineData("UnitHealth", true, 100f)]
    [InlineData("UnitHealth", false, 55f)]
    public void Health_starts_at_the_starting_value_only_when_told_to_and_each_hit_takes_the_dealers_amount(string healthType, bool resetHP, float start)
    {
        var world = Arena(healthType, resetHP);
        // No frame has run yet, so with ResetHP true the 100 must already be in place when Load
        // returns; with it false the asset's 55 stays.
        var seen = new List<float> { HP(world) };

        Touch(world, "Spike");
        seen.Add(HP(world));
        Touch(world, "Spike");
        seen.Add(HP(world));

        // From 55, two hits of 40 give 15 and then -25: health isn't stopped at zero.
        Assert.Equal([start, start - 40f, start - 80f], seen);
        Assert.Empty(world.Errors);
    }

    [Theory]
    [InlineData("SimpleUnitHealth")]
    [InlineData("UnitHealth")]
    public void Contact_with_an_object_that_deals_no_damage_leaves_the_health_alone(string healthType)
    {
        var world = Arena(healthType, resetHP: true);

        Touch(world, "Ghost");

        Assert.Equal(100f, HP(world));
    }

    [Fact]
    public void Each_hit_raises_the_damage_event_and_every_contact_while_dead_raises_the_death_event_again()
    {
        var world = Arena("UnitHealth", resetHP: true);
        var recorder = world.Find<ResponseRecorder>("Recorder");

        Touch(world, "Ghost");
        Touch(world, "Spike");
        Touch(world, "Spike");
        Touch(world, "Spike");
        var afterDeath = HP(world);
        Touch(world, "Ghost");
        Touch(world, "Ghost");

        // From 100 the three spike hits leave 60, 20 and -20, and the third marks damage before
        // death. The first ghost contact marks nothing because the unit is still alive; the last
        // two mark death only and leave the health at -20.
        Assert.Equal(["damage", "damage", "damage", "death", "death", "death"], recorder.Calls);
        Assert.Equal([-20f, -20f], new[] { afterDeath, HP(world) });
    }

    [Fact]
    public void Health_at_exactly_zero_is_dead()
    {
        var world = Arena("UnitHealth", resetHP: false);
        // The dealer reads its amount from this variable, so changing it after loading makes the
        // hit exactly 55 and brings the health to 0.
        world.Context.Assets.Load<FloatVariable>("variables/SpikeDamage").Value = 55f;
        var recorder = world.Find<ResponseRecorder>("Recorder");

        Touch(world, "Spike");

        Assert.Equal(0f, HP(world));
        Assert.Equal(["damage", "death"], recorder.Calls);
    }

    [Fact]
    public void Health_without_a_variable_reports_the_hit_instead_of_failing()
    {
        var world = new TestWorld();
        var unit = world.Spawn<UnitHealth>("Unit", _ => { });
        unit.GameObject.AddComponent<Engine.Physics.TriggerVolume>();
        // The spike is created without a position, so it overlaps the unit at the origin and a
        // single step makes the contact.
        var spike = world.Context.CreateGameObject("Spike");
        spike.AddComponent<Engine.Physics.TriggerVolume>();
        spike.AddComponent<DamageDealer>().DamageAmount = new FloatReference(5f);

        world.Host.Step();

        Assert.Equal(["UnitHealth on \"Unit\" has no HP set, so contact with \"Spike\" changes nothing."], world.Errors);
    }
}
