/*
 * Checks the component that switches off the objects in a runtime set, either all of them or one
 * at random. Things leave the set as their objects go inactive, so the set shrinks while it is
 * being worked through. A probe beside each thing records the order in which objects stop.
 */
using Engine.Objects;
using Generics.Sets;

namespace App.Tests.Generics.Sets;

public class ThingDisablerTests
{
    private readonly TestWorld world;
    private readonly ThingRuntimeSet set;
    private readonly ThingDisabler disabler;
    private readonly List<string> disabled = new();

    public ThingDisablerTests() : this(seed: null)
    {
    }

    /// <summary>
    /// xUnit uses the public constructor; the random test calls this one to build a separate world
    /// for each seed.
    /// </summary>
    private ThingDisablerTests(int? seed)
    {
        world = new TestWorld(seed: seed);
        set = world.Create<ThingRuntimeSet>("Things");
        disabler = world.Spawn<ThingDisabler>("Disabler", d => d.Set = set);
    }

    private Thing AddThing(string name, Transform? parent = null) =>
        world.Spawn<Thing>(name, t =>
        {
            t.RuntimeSet = set;
            t.GameObject.AddComponent<DisableProbe>().Disabled = disabled.Add;
        }, parent);

    [Fact]
    public void Disabling_all_switches_every_thing_off_last_added_first_and_empties_the_set()
    {
        var things = new[] { AddThing("A"), AddThing("B"), AddThing("C") };

        disabler.DisableAll();

        Assert.Equal(["C", "B", "A"], disabled);
        Assert.All(things, t => Assert.False(t.GameObject.ActiveSelf));
        Assert.Empty(set.Items);
    }

    [Fact]
    public void Disabling_all_stays_inside_the_set_when_one_object_takes_several_things_with_it()
    {
        AddThing("A");
        var parent = AddThing("P");
        AddThing("C", parent.Transform);
        // Switching P off and on moves it behind its own child, from A P C to A C P.
        parent.Enabled = false;
        parent.Enabled = true;
        Assert.Equal(["A", "C", "P"], set.Items.Select(t => t.Name));
        disabled.Clear();

        // P is last and goes first, taking its child C with it. The set drops from three to one in
        // a single step, so the next index down, 1, no longer exists and only A at 0 remains.
        disabler.DisableAll();

        Assert.Equal(["P", "C", "A"], disabled);
        Assert.Empty(set.Items);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Disabling_on_an_empty_set_does_nothing()
    {
        disabler.DisableAll();
        disabler.DisableRandom();

        Assert.Empty(disabled);
        Assert.Empty(world.Log.Entries);
    }

    [Fact]
    public void Disabling_at_random_switches_off_the_thing_the_engines_random_picks_and_can_pick_any()
    {
        var picked = new HashSet<string>();
        for (var seed = 0; seed < 30; seed++)
        {
            var run = new ThingDisablerTests(seed);
            var names = new[] { "A", "B", "C" };
            foreach (var name in names)
            {
                run.AddThing(name);
            }

            run.disabler.DisableRandom();

            // Repeats the pick with the same seed, which matches only while DisableRandom makes
            // the first draw from the engine's random over the set in joining order.
            var expected = names[new Random(seed).Next(0, names.Length)];
            Assert.Equal([expected], run.disabled);
            Assert.Equal(names.Where(n => n != expected), run.set.Items.Select(t => t.Name));
            picked.Add(expected);
        }

        Assert.Equal(["A", "B", "C"], picked.Order());
    }
}
