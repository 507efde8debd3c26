/*
 * Checks how MenuController and AnimatorBoolSetter change bool parameters on an Animator. Each
 * test loads the same small scene into a new TestWorld, acts through a button event or a direct
 * call, and collects GetBool after each step so that one assertion covers the whole sequence. Log
 * messages are compared exactly, so the wording and the number of messages are part of what is
 * tested.
 */
using App.Tests.Generics;
using Engine.Animation;
using Engine.Logging;
using Engine.UI;

namespace App.Tests.Ui;

public class AnimatorControlTests : IDisposable
{
    /// <summary>
    /// Menu and Door each have their own Animator on the same controller asset, while Plain has a
    /// setter and no Animator. The controller has one state and no transitions, so the flags change
    /// only when code sets them. InfoButton reaches toggleMenu through the scene's OnClick binding,
    /// not through test code.
    /// </summary>
    private readonly ContentFolder content = new ContentFolder()
        .Asset("anim/Menu", """
        {"type": "AnimatorController", "settings": {
          "Parameters": [{"Name": "Info", "Type": "Bool"}, {"Name": "Open", "Type": "Bool"}],
          "States": [{"Name": "Idle", "Clip": {"Length": 1, "Loop": true}}],
          "DefaultState": "Idle"
        }}
        """)
        .Scene("Menu", """
        {
          "objects": [
            {"name": "Menu", "components": [
              {"type": "Animator", "settings": {"Controller": {"asset": "anim/Menu"}}},
              {"type": "MenuController", "settings": {"MenuAnimator": {"ref": "Menu", "component": "Animator"}}}
            ]},
            {"name": "Door", "components": [
              {"type": "Animator", "settings": {"Controller": {"asset": "anim/Menu"}}},
              {"type": "AnimatorBoolSetter"}
            ]},
            {"name": "Plain", "components": [{"type": "AnimatorBoolSetter"}]},
            {"name": "Canvas", "rect": {}, "components": [{"type": "Canvas"}], "children": [
              {"name": "InfoButton", "rect": {}, "components": [{"type": "Image"}, {"type": "Button", "settings": {
                "OnClick": [{"target": {"ref": "Menu", "component": "MenuController"}, "operation": "toggleMenu"}]
              }}]}
            ]}
          ]
        }
        """);

    public void Dispose() => content.Dispose();

    private TestWorld Loaded()
    {
        var world = new TestWorld(content);
        world.Load("Menu");
        return world;
    }

    [Fact]
    public void The_menu_button_flips_info_each_time_and_the_menu_keeps_it_while_switched_off()
    {
        var world = Loaded();
        var animator = world.Find<Animator>("Menu");
        var button = world.Find<Button>("InfoButton");
        var menu = animator.GameObject;
        var seen = new List<bool>();

        button.OnClick.Invoke();
        seen.Add(animator.GetBool("Info"));
        // Switching the object off and on must not reset the flag. The second value read is
        // therefore still true, and the next click turns it to false instead of setting it again.
        menu.SetActive(false);
        menu.SetActive(true);
        seen.Add(animator.GetBool("Info"));
        button.OnClick.Invoke();
        seen.Add(animator.GetBool("Info"));

        Assert.Equal([true, true, false], seen);
        Assert.True(animator.KeepStateOnDisable);
    }

    [Fact]
    public void The_bool_setter_sets_and_flips_the_flag_of_the_animator_on_its_object()
    {
        var world = Loaded();
        var animator = world.Find<Animator>("Door");
        var setter = world.Find<AnimatorBoolSetter>("Door");
        var seen = new List<bool>();

        setter.ToggleBoolean("Open");
        seen.Add(animator.GetBool("Open"));
        setter.ToggleBoolean("Open");
        seen.Add(animator.GetBool("Open"));
        setter.SetBoolean("Open", true);
        seen.Add(animator.GetBool("Open"));
        // Setting the same value twice must leave it true; a setter that flipped would give false
        // here.
        setter.SetBoolean("Open", true);
        seen.Add(animator.GetBool("Open"));

        Assert.Equal([true, false, true, true], seen);
        // The first two messages come from loading, one for the setter on Door and one for the
        // setter on Plain. The other two come from the two toggles; SetBoolean logs nothing at
        // this level.
        Assert.Equal(["just got the animator", "just got the animator", "Open made it here", "Open made it here"], world.Log.MessagesAt(LogLevel.Info));
    }

    [Fact]
    public void The_bool_setter_without_an_animator_warns_and_changes_nothing_and_finds_one_added_later()
    {
        var world = Loaded();
        var setter = world.Find<AnimatorBoolSetter>("Plain");
        // Drops the messages written while loading, so the exact lists below hold only what the
        // two toggles write.
        world.Log.Clear();

        setter.ToggleBoolean("Open");
        var warnings = world.Log.MessagesAt(LogLevel.Warning);
        var added = setter.GameObject.AddComponent<Animator>();
        // The controller defines the Open parameter, so it has to be in place before the second
        // toggle can set it.
        added.Controller = world.Context.Assets.Load<AnimatorController>("anim/Menu");
        setter.ToggleBoolean("Open");

        Assert.Equal(["Animator is null"], warnings);
        // Both toggles log this line, including the first one, which found no Animator and only
        // warned.
        Assert.Equal(["Open made it here", "Open made it here"], world.Log.MessagesAt(LogLevel.Info));
        Assert.True(added.GetBool("Open"));
        Assert.Empty(world.Errors);
    }
}
