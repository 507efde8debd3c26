/*
 * Checks that ObjectActiveToggle inverts an object's own active flag, whatever the state of its
 * parent.
 */
using App.Tests.Generics;

namespace App.Tests.Ui;

public class ObjectActiveToggleTests
{
    [Fact]
    public void Toggling_flips_the_objects_own_flag_also_under_a_parent_that_is_switched_off()
    {
        var world = new TestWorld();
        var toggle = world.Spawn<ObjectActiveToggle>("Toggle", _ => { });
        var panel = world.Context.CreateGameObject("Panel");
        var parent = world.Context.CreateGameObject("Parent");
        var child = world.Context.CreateGameObject("Child", parent.Transform);
        parent.SetActive(false);
        var seen = new List<bool>();

        toggle.ToggleActiveState(panel);
        seen.Add(panel.ActiveSelf);
        toggle.ToggleActiveState(panel);
        seen.Add(panel.ActiveSelf);
        // The child's own flag is still true under the inactive parent, so the toggle must give
        // false; a toggle based on the effective state would give true.
        toggle.ToggleActiveState(child);
        seen.Add(child.ActiveSelf);

        Assert.Equal([false, true, false], seen);
        Assert.False(parent.ActiveSelf);
    }
}
