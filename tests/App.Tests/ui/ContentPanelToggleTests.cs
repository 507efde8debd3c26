/*
 * Checks that ContentPanelToggle shows at most one of its child panels and sets the Show flag on
 * two animators to match. Loaded builds a fresh world for each test, panels are opened by name
 * through EnablePanel or a scene button, and Active reads back which children are switched on. The
 * button animator and the panel animator are expected to hold opposite values once a panel has
 * been opened or closed.
 */
using App.Tests.Generics;
using Engine.Animation;
using Engine.UI;

namespace App.Tests.Ui;

public class ContentPanelToggleTests : IDisposable
{
    /// <summary>
    /// The children setting deliberately lists Buttons, which is not a child of Panels, so the
    /// first test can tell that the list is replaced and not extended.
    /// </summary>
    private readonly ContentFolder content = new ContentFolder()
        .Asset("anim/Show", """
        {"type": "AnimatorController", "settings": {
          "Parameters": [{"Name": "Show", "Type": "Bool"}],
          "States": [{"Name": "Idle", "Clip": {"Length": 1, "Loop": true}}],
          "DefaultState": "Idle"
        }}
        """)
        .Scene("Panels", """
        {
          "objects": [
            {"name": "Buttons", "components": [{"type": "Animator", "settings": {"Controller": {"asset": "anim/Show"}}}]},
            {"name": "PanelView", "components": [{"type": "Animator", "settings": {"Controller": {"asset": "anim/Show"}}}]},
            {"name": "Panels", "components": [{"type": "ContentPanelToggle", "settings": {
              "children": [{"ref": "Buttons"}],
              "buttonsAnimator": {"ref": "Buttons", "component": "Animator"},
              "panelAnimator": {"ref": "PanelView", "component": "Animator"}
            }}], "children": [
              {"name": "Info"}, {"name": "Video"}, {"name": "Map"}
            ]},
            {"name": "Canvas", "rect": {}, "components": [{"type": "Canvas"}], "children": [
              {"name": "VideoButton", "rect": {}, "components": [{"type": "Image"}, {"type": "Button", "settings": {
                "OnClick": [{"target": {"ref": "Panels", "component": "ContentPanelToggle"}, "operation": "EnablePanel", "argument": "Video"}]
              }}]}
            ]}
          ]
        }
        """);

    public void Dispose() => content.Dispose();

    private static (TestWorld World, ContentPanelToggle Toggle) Loaded(ContentFolder content)
    {
        var world = new TestWorld(content);
        world.Load("Panels");
        return (world, world.Find<ContentPanelToggle>("Panels"));
    }

    /// <summary>
    /// Gives the names of the active direct children in order, or an empty string for none. Two
    /// panels left on would read as "Info,Video", so a comparison with one name also proves that
    /// the others are off.
    /// </summary>
    private static string Active(ContentPanelToggle toggle) =>
        string.Join(",", toggle.Transform.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.Name));

    [Fact]
    public void On_its_first_frame_it_takes_its_direct_children_in_order_and_hides_them_all()
    {
        var (_, toggle) = Loaded(content);

        Assert.Equal(["Info", "Video", "Map"], toggle.children.Select(c => c.Name));
        Assert.Equal("", Active(toggle));
        Assert.Null(toggle.activePanel);
    }

    /// <summary>
    /// Naming the open panel again closes it: "Video Video" ends with no active panel, buttons
    /// shown and panel view hidden, and a third "Video" opens it again. A name that matches no
    /// child hides the open panel but leaves activePanel and both flags as they were, as in "Info
    /// Nowhere".
    /// </summary>
    [Theory]
    [InlineData("Video", "Video", "Video", false, true)]
    [InlineData("Video Video", "Video", null, true, false)]
    [InlineData("Info Map", "Map", "Map", false, true)]
    [InlineData("Info Video Video Map", "Map", "Map", false, true)]
    [InlineData("Video Video Video", "Video", "Video", false, true)]
    [InlineData("Info Nowhere", "", "Info", false, true)]
    [InlineData("Nowhere", "", null, false, false)]
    public void Enabling_panels_by_name_shows_one_hides_the_one_showing_and_switches_off_the_others(
        string calls, string active, string? activePanel, bool buttonsShow, bool panelShow)
    {
        var (world, toggle) = Loaded(content);

        // The calls are separated by spaces, so a panel name used in these cases cannot contain
        // one.
        foreach (var name in calls.Split(' '))
        {
            toggle.EnablePanel(name);
        }

        Assert.Equal(active, Active(toggle));
        Assert.Equal(activePanel, toggle.activePanel?.Name);
        Assert.Equal(buttonsShow, world.Find<Animator>("Buttons").GetBool("Show"));
        Assert.Equal(panelShow, world.Find<Animator>("PanelView").GetBool("Show"));
        Assert.Empty(world.Log.MessagesAt(Engine.Logging.LogLevel.Warning));
    }

    [Fact]
    public void A_button_in_the_scene_opens_its_panel_by_name()
    {
        var (world, toggle) = Loaded(content);

        // Goes through the OnClick binding, which passes the text "Video" from the scene as the
        // argument, so the operation name and its string parameter are tested as well.
        world.Find<Button>("VideoButton").OnClick.Invoke();

        Assert.Equal("Video", Active(toggle));
        Assert.True(world.Find<Animator>("PanelView").GetBool("Show"));
    }
}
