/*
 * Checks runtime sets, first as a plain ordered collection without duplicates, then through things
 * that join their set when enabled and leave it when disabled, deactivated or destroyed. Each
 * thing gets its set before it wakes, since that is when it joins.
 */
using Generics.Sets;

namespace App.Tests.Generics.Sets;

public class RuntimeSetTests
{
    /// <summary>
    /// A concrete type is needed because Create makes an instance of the type it is given.
    /// </summary>
    private sealed class NameSet : RuntimeSet<string>
    {
    }

    private readonly TestWorld world = new();

    [Fact]
    public void A_set_keeps_each_member_once_in_the_order_it_joined_and_ignores_removing_a_stranger()
    {
        var set = world.Create<NameSet>();

        set.Add("a");
        set.Add("b");
        set.Add("a");
        set.Add("c");
        set.Remove("b");
        set.Remove("nobody");
        set.Add("b");

        // The second "a" is ignored and keeps its place, while "b" left and rejoined, so it comes
        // last.
        Assert.Equal(["a", "c", "b"], set.Items);
    }

    [Fact]
    public void A_thing_is_in_its_set_exactly_while_it_runs()
    {
        var set = world.Create<ThingRuntimeSet>("Things");
        var a = world.Spawn<Thing>("A", t => t.RuntimeSet = set);
        var b = world.Spawn<Thing>("B", t => t.RuntimeSet = set);
        var seen = new List<string>();
        // Stores the names as text at once, so later changes to the set cannot alter earlier
        // snapshots.
        void Look() => seen.Add(string.Join(" ", set.Items.Select(t => t.Name)));

        Look();
        a.Enabled = false;
        Look();
        a.Enabled = true;
        Look();
        b.GameObject.SetActive(false);
        Look();
        world.Context.Destroy(a.GameObject);
        world.Host.Step();
        Look();

        Assert.Equal(["A B", "B", "B A", "A", ""], seen);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_thing_without_a_set_reports_itself_by_name_instead_of_failing()
    {
        world.Spawn<Thing>("Loose", _ => { });

        var error = Assert.Single(world.Errors);
        Assert.Contains("\"Loose\"", error);
        Assert.DoesNotContain("threw", error);
    }
}
