/*
 * Checks that PanelController.OnRefreshSnap sends a HorizontalSnapScroll back to its first page.
 * The scene wires the controller to the scroll view by reference, and the test moves away from the
 * first page before refreshing, then reads the scroll view's state and the log.
 */
using App.Tests.Generics;
using Engine.UI;

namespace App.Tests.Ui;

public class PanelControllerTests : IDisposable
{
    /// <summary>
    /// The content is 600 wide in a view of 200, which makes three pages, so index 2 is the last
    /// one.
    /// </summary>
    private readonly ContentFolder content = new ContentFolder()
        .Scene("Pages", """
        {
          "objects": [
            {"name": "Canvas", "rect": {}, "components": [{"type": "Canvas"}, {"type": "PanelController", "settings": {
              "snap": {"ref": "Canvas/Snap", "component": "HorizontalSnapScroll"}
            }}], "children": [
              {"name": "Snap", "rect": {"sizeDelta": [200, 100]}, "components": [{"type": "Image"}, {"type": "HorizontalSnapScroll", "settings": {
                "Content": {"ref": "Canvas/Snap/Content", "component": "RectTransform"}
              }}], "children": [
                {"name": "Content", "rect": {"anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "sizeDelta": [600, 100]}, "children": [
                  {"name": "Page1", "rect": {}}, {"name": "Page2", "rect": {}}, {"name": "Page3", "rect": {}}
                ]}
              ]}
            ]}
          ]
        }
        """);

    public void Dispose() => content.Dispose();

    [Fact]
    public void Refreshing_logs_and_sends_the_scroll_view_back_to_its_first_page_enabled()
    {
        var world = new TestWorld(content);
        world.Load("Pages");
        var snap = world.Find<HorizontalSnapScroll>("Snap");
        snap.GoToScreen(2);
        // Kept so that the assert can prove the view really stood on page 2; without it, a scroll
        // that never moved would pass as well.
        var before = snap.CurrentPage;

        world.Find<PanelController>("Canvas").OnRefreshSnap();

        Assert.Equal([2, 0], new[] { before, snap.CurrentPage });
        Assert.True(snap.RestartOnEnable);
        // The view must end up enabled, so a refresh that switches it off has to switch it on
        // again.
        Assert.True(snap.Enabled);
        Assert.Equal(0f, snap.HorizontalNormalizedPosition);
        Assert.Contains("Called this", world.Log.Messages);
    }
}
