/*
 * Checks that a brochure scene written as JSON loads with the fields of its controller and
 * screenshot manager filled in. The test writes the scene, a panel template and a show list into a
 * content folder, loads the scene, runs one frame and compares the fields with the text. Settings
 * carry the names of the fields they fill, so renaming such a field in code also means changing
 * the scene files that set it.
 */
using App.Tests.Generics;
using Brochure;
using Screenshot;

namespace App.Tests.Brochure;

public class SceneFileTests
{
    /// <summary>
    /// This text is saved as PagePanel.template.json, while the scene asks for brochure/PagePanel
    /// without the extension. The name of the root object is what the test later finds in
    /// ambassadeursTemplate.
    /// </summary>
    private const string PanelTemplate = """
        {
          "name": "PagePanel",
          "components": [ { "type": "VideoPlayer" } ],
          "children": [
            { "name": "Canvas", "rect": { "sizeDelta": [400, 300] }, "components": [ { "type": "Canvas", "settings": { "RenderMode": "WorldSpace" } } ],
              "children": [ { "name": "LoadingAnimation", "rect": {} }, { "name": "NoVideo", "active": false, "rect": {} } ] }
          ]
        }
        """;

    /// <summary>
    /// An asset entry points to a file under the assets folder, a ref entry to an object by its
    /// path in this scene, and component picks a component on that object. References may point
    /// forward and into inactive objects: BrochureCanvas comes first, yet names the cubes and the
    /// film house template inside the inactive Templates.
    /// </summary>
    private const string Scene = """
        {
          "objects": [
            { "name": "BrochureCanvas",
              "components": [
                { "type": "BrochureController",
                  "settings": {
                    "ambassadeursPages": ["amb1", "amb2"],
                    "ambassadeursTemplate": { "asset": "brochure/PagePanel" },
                    "filmhuisTemplate": { "ref": "Templates/FilmHouse" },
                    "showsJson": { "asset": "brochure/shows.json" },
                    "scanInfo": { "ref": "BrochureCanvas/ScanInfo", "component": "CanvasGroup" },
                    "voorkantCube1": { "ref": "voorkant/Cube1" },
                    "voorkantCube2": { "ref": "voorkant/Cube2" },
                    "voorkantCube3": { "ref": "voorkant/Cube3" },
                    "filmTicketUrls": ["https://tickets.example/1", "https://tickets.example/2"],
                    "winButtonUrl": "https://win.example/",
                    "winEndDate": "01-12-2019",
                    "streamingVideoBaseUrl": "https://cdn.example/trailers/"
                  } },
                { "type": "ScreenshotManager", "settings": { "screenshotCanvas": { "ref": "BrochureCanvas/Preview", "component": "Image" } } }
              ],
              "children": [
                { "name": "ScanInfo", "components": [ { "type": "CanvasGroup", "settings": { "Alpha": 0 } } ] },
                { "name": "Preview", "active": false, "rect": {}, "components": [ { "type": "Image" } ] }
              ] },
            { "name": "voorkant", "components": [ { "type": "ImageTargetBehaviour", "settings": { "TrackableName": "voorkant" } } ],
              "children": [ { "name": "Cube1" }, { "name": "Cube2" }, { "name": "Cube3" } ] },
            { "name": "Templates", "active": false, "children": [ { "name": "FilmHouse", "components": [ { "type": "VideoPlayer" } ] } ] }
          ]
        }
        """;

    [Fact]
    public void a_brochure_scene_file_sets_every_field_of_the_controller_and_the_screenshot_manager()
    {
        using var content = new ContentFolder().Scene("Brochure", Scene);
        // CreateDirectory makes the folder and returns it, so this line must run before the next
        // one, which writes into the same folder. Both files must be there before the scene is
        // loaded.
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.Combine(content.Root, "assets", "brochure")).FullName, "PagePanel.template.json"), PanelTemplate);
        File.WriteAllText(Path.Combine(content.Root, "assets", "brochure", "shows.json"), BrochureWorld.ShowsJson(BrochureWorld.Show("showA", "05-10-2019 20:15")));
        var world = new TestWorld(content);

        world.Load("Brochure");
        // The controller reads its show list on its first frame, so without this step shows would
        // still be empty.
        world.Host.Step();

        var controller = world.Find<BrochureController>("BrochureCanvas");
        Assert.Equal(["amb1", "amb2"], controller.ambassadeursPages);
        Assert.Equal("PagePanel", controller.ambassadeursTemplate!.Name);
        Assert.Equal("FilmHouse", controller.filmhuisTemplate!.Name);
        Assert.Equal(["showA"], controller.shows.Select(s => s.page));
        Assert.NotNull(controller.scanInfo);
        // The three cube settings look alike, so the names are compared in order to catch two that
        // are swapped.
        Assert.Equal(["Cube1", "Cube2", "Cube3"], new[] { controller.voorkantCube1, controller.voorkantCube2, controller.voorkantCube3 }.Select(c => c!.Name));
        Assert.Equal(2, controller.filmTicketUrls.Length);
        Assert.Equal("01-12-2019", controller.winEndDate);
        Assert.Equal("https://cdn.example/trailers/", controller.streamingVideoBaseUrl);
        // The Alpha of 0 in the scene only makes the hint transparent; its object must still be
        // active after the first frame.
        Assert.True(controller.scanInfo!.GameObject.ActiveSelf);
        Assert.NotNull(world.Find<ScreenshotManager>("BrochureCanvas").screenshotCanvas);
        // An error logged on the way fails the test too, even for a setting without a check of its
        // own, such as winButtonUrl.
        Assert.Empty(world.Errors);
    }
}
