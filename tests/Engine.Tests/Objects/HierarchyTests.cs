/*
 * Exercises the object tree: child order, component lookup, activity, reparenting and the guard
 * against cycles, plus the Euler angle conversion. Each tree test builds its objects in its own
 * TestEngine, changes them through Transform or SetActive, then compares the tree, the positions
 * or the journal of component callbacks.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Tests.Support;

namespace Engine.Tests.Objects;

public class HierarchyTests
{
    [Fact]
    public void children_keep_their_order_and_sibling_moves_reorder_them()
    {
        using var engine = TestEngine.WithScene();
        var parent = engine.Create("P");
        var a = engine.Create("A", parent.Transform);
        engine.Create("B", parent.Transform);
        engine.Create("C", parent.Transform);

        a.Transform.SetAsLastSibling();
        // The order goes from A, B, C to B, C, A after the first move and to C, B, A after this
        // one, which leaves A at index 2.
        parent.Transform.Find("C")!.SetSiblingIndex(0);

        Assert.Equal(["C", "B", "A"], parent.Transform.Children.Select(c => c.Name));
        Assert.Equal(2, a.Transform.GetSiblingIndex());
    }

    [Fact]
    public void component_lookups_in_children_and_parents_skip_inactive_objects_unless_asked()
    {
        using var engine = TestEngine.WithScene();
        var root = engine.Create("Root");
        var hidden = engine.Create("Hidden", root.Transform);
        var deep = engine.Create("Deep", hidden.Transform);
        var recorder = deep.AddComponent<QuietRecorder>();
        // Only the middle object is switched off. Deep stays on itself but counts as inactive
        // through its parent, which is what the lookups below depend on.
        hidden.SetActive(false);

        Assert.Null(root.GetComponentInChildren<QuietRecorder>());
        Assert.Same(recorder, root.GetComponentInChildren<QuietRecorder>(includeInactive: true));
        Assert.Single(root.GetComponentsInChildren<QuietRecorder>(includeInactive: true));
        // Put on the inactive object itself, so the upward search from Deep meets the same rule as
        // the downward one.
        hidden.AddComponent<Wiring>();
        Assert.Null(deep.GetComponentInParent<Wiring>());
        Assert.NotNull(deep.GetComponentInParent<Wiring>(includeInactive: true));
        Assert.Empty(engine.Context.Scenes.FindObjectsOfType<QuietRecorder>());
        Assert.Single(engine.Context.Scenes.FindObjectsOfType<QuietRecorder>(includeInactive: true));
    }

    [Fact]
    public void reparenting_under_an_inactive_parent_disables_and_back_enables()
    {
        using var engine = TestEngine.WithScene();
        var off = engine.Create("Off");
        off.SetActive(false);
        var mover = engine.Create("Mover");
        mover.AddComponent<QuietRecorder>();
        // Drops what creating the objects recorded, leaving only the callbacks of the two moves.
        engine.ClearJournal();

        mover.Transform.SetParent(off.Transform);
        // A null parent makes Mover a root of the active scene. Its own switch was never touched,
        // so leaving Off is enough to enable it again.
        mover.Transform.SetParent(null);

        Assert.Equal(["Mover.OnDisable", "Mover.OnEnable"], engine.Journal);
        Assert.Contains(mover, engine.Context.Scenes.ActiveScene!.GetRootGameObjects());
    }

    [Fact]
    public void world_position_is_kept_when_reparenting_unless_asked_otherwise()
    {
        using var engine = TestEngine.WithScene();
        var parent = engine.Create("Parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = engine.Create("Child");
        child.Transform.LocalPosition = new Vector3(14, 0, 0);

        // Keeping world x at 14 under a parent at 10 with scale 2 gives a local x of (14 - 10) / 2
        // = 2.
        child.Transform.SetParent(parent.Transform);
        Assert.Equal(new Vector3(2, 0, 0), child.Transform.LocalPosition);
        Assert.Equal(new Vector3(14, 0, 0), child.Transform.Position);

        var other = engine.Create("Other");
        other.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Here the local x of 1 is kept instead, so the world x becomes 10 + 1 * 2 = 12.
        other.Transform.SetParent(parent.Transform, worldPositionStays: false);
        Assert.Equal(new Vector3(12, 0, 0), other.Transform.Position);
    }

    /// <summary>
    /// Each axis is turned alone and then all three together, so a swapped axis or a mismatched
    /// rotation order shows up. Three decimals absorb float rounding.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 90)]
    [InlineData(10, 20, 30)]
    public void euler_angles_survive_a_round_trip(float x, float y, float z)
    {
        var back = EulerAngles.FromQuaternion(EulerAngles.ToQuaternion(new Vector3(x, y, z)));

        Assert.Equal(x, back.X, 3);
        Assert.Equal(y, back.Y, 3);
        Assert.Equal(z, back.Z, 3);
    }

    [Fact]
    public void a_transform_cannot_be_parented_under_its_own_child()
    {
        using var engine = TestEngine.WithScene();
        var parent = engine.Create("Parent");
        var child = engine.Create("Child", parent.Transform);

        // Allowing this move would close a loop with no root above it.
        var error = Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));
        Assert.Contains("own descendant", error.Message);
    }
}
