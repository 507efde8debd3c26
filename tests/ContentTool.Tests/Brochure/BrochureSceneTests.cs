/*
 * Loads the brochure scene on a headless engine and checks its objects, components and settings
 * against what the app relies on. A test calls Load, which asks a probe engine whether it knows
 * the app's component types; if some are missing, it writes a stripped copy of the scene and loads
 * that instead. Settings reads the source JSON directly, so what was authored for those components
 * is checked even when they could not be loaded. Tests that load the scene end by asserting that
 * the engine collected no errors, so a broken reference elsewhere in the scene fails them too.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json.Nodes;
using ContentTool.Tests.Support;
using Engine.Animation;
using Engine.Objects;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tracking;
using Engine.UI;
using Engine.Video;

namespace ContentTool.Tests.Brochure;

/// <summary>
/// The brochure's scene as the engine reads it. The controller and screenshot behaviours belong to the
/// app; where the app in this build does not have them yet, their two components are left out of the
/// loaded copy and their settings are checked as written.
/// </summary>
[Collection(BrochureSiteCollection.Name)]
public class BrochureSceneTests(BrochureSite site)
{
    /// <summary>
    /// The order counts: the list is compared with the keys of the controller's settings as a
    /// sequence, so a field added, dropped or moved in the scene has to change here as well. The
    /// same names are then looked up by reflection as public instance fields.
    /// </summary>
    private static readonly string[] s_ControllerFields =
    [
        "ambassadeursPages", "ambassadeursTemplate", "filmhuisTemplate", "showsJson", "scanInfo", "voorkantAnimator",
        "voorkantCube1", "voorkantCube2", "voorkantCube3", "filmTicketUrls", "winButtonUrl", "winEndDate", "streamingVideoBaseUrl",
    ];

    [Fact]
    public void the_scene_loads_with_the_ar_camera_the_front_page_and_its_three_cubes()
    {
        var (engine, scene) = Load();
        var roots = scene.GetRootGameObjects();

        var camera = roots.Single(r => r.Name == "ARCamera");
        Assert.NotNull(camera.GetComponent<Camera>());
        Assert.NotNull(camera.GetComponent<ArCamera>());
        Assert.Equal("TransitionCamera", camera.Tag);

        // The target's scale is the page's size, 0.21 by 0.297 (A4 in metres) on x and z, with y
        // left at 1. The trackable name has to match the page's name for the tracker's result to
        // reach this object.
        var front = roots.Single(r => r.Name == "voorkant");
        Assert.Equal("voorkant", front.GetComponent<ImageTargetBehaviour>()!.TrackableName);
        Assert.Equal(new Vector3(0.21f, 1f, 0.297f), front.Transform.LocalScale);
        for (var n = 1; n <= 3; n++)
        {
            // Find walks the path one level per segment, so for n = 1 the cube has to sit directly
            // under FrontContent. A renamed or moved cube ends the test with a null reference, not
            // an assertion message.
            var cube = front.Transform.Find($"FrontContent/voorkantCube{n}")!.GameObject;
            var canvas = cube.Transform.Children.Single(c => c.GameObject.Name == "Canvas").GameObject;
            Assert.Equal(CanvasRenderMode.WorldSpace, canvas.GetComponent<Canvas>()!.RenderMode);
            // Inactive children are included because the buttons may be switched off until a show
            // has been filled in; what matters here is that they exist.
            Assert.NotNull(canvas.GetComponentInChildren<Button>(includeInactive: true));
            Assert.NotNull(Deep(cube, "Date").GetComponent<TextLabel>());
            Assert.NotNull(Deep(cube, "Artist").GetComponent<TextLabel>());
            // The trailer is beside the canvas: a show without tickets hides the canvas, not the trailer.
            var player = cube.GetComponentInChildren<VideoPlayer>(includeInactive: true)!;
            Assert.NotNull(player.TargetRenderer);
            Assert.False(player.Transform.IsChildOf(canvas.Transform));
        }

        Assert.Empty(engine.Errors);
    }

    [Fact]
    public void the_front_page_animation_pops_the_cubes_up_when_it_is_triggered()
    {
        var (engine, scene) = Load();
        var front = scene.GetRootGameObjects().Single(r => r.Name == "voorkant");
        var animator = front.Transform.Find("FrontContent")!.GameObject.GetComponent<Animator>()!;
        var cubes = Enumerable.Range(1, 3).Select(n => front.Transform.Find($"FrontContent/voorkantCube{n}")!).ToArray();

        // These frames run without the trigger, to show that the cubes stay small by themselves.
        // Without this step the test would also pass if the animation started on load or the cubes
        // were simply placed at full size.
        engine.Step(10);
        Assert.All(cubes, c => Assert.True(c.LocalScale.X < 0.1f, $"{c.Name} stands before the animation"));

        // The trigger's name is part of the contract with whoever starts the animation. After 120
        // frames the x scale has to be within 0.001 of 1, so a clip that is still running or
        // settles at another size fails.
        animator.SetTrigger("StartAnimation");
        engine.Step(120);

        Assert.All(cubes, c => Assert.Equal(1f, c.LocalScale.X, 1e-3f));
        Assert.Empty(engine.Errors);
    }

    [Fact]
    public void the_controls_the_scan_hint_and_the_screenshot_preview_are_in_place()
    {
        var (engine, scene) = Load();
        var canvas = scene.GetRootGameObjects().Single(r => r.Name == "BrochureCanvas");

        Assert.Equal(CanvasRenderMode.ScreenSpaceCamera, canvas.GetComponent<Canvas>()!.RenderMode);
        // The hint starts fully transparent but is present in the scene, so it can be faded in
        // through its CanvasGroup without being activated.
        var hint = Deep(canvas, "ScanInfo").GetComponent<CanvasGroup>()!;
        Assert.Equal(0f, hint.Alpha);
        // The search for Text starts at ScanInfo, not at the canvas, so that another object named
        // Text cannot be picked up by mistake.
        Assert.Contains("camera", Deep(Deep(canvas, "ScanInfo"), "Text").GetComponent<TextLabel>()!.Text);

        var bar = Deep(canvas, "ControlBar");
        // The tag sits on the bar itself, so the back button, the key hint and the screenshot
        // button can be found and hidden together through one object.
        Assert.Equal("OmitOnScreenshot", bar.Tag);
        var back = Deep(bar, "Back");
        Assert.NotNull(back.GetComponent<global::ProjectPop>());
        // Assert.Single also returns the entry, so this checks both that the button has exactly
        // one click action and that it is the expected one. A second entry would fail even if the
        // first were right.
        Assert.Equal("OnPopProject", Assert.Single(back.GetComponent<Button>()!.OnClick.Entries).Operation);
        Assert.Equal("Keys 1–9 show a page to the virtual camera", Deep(bar, "KeyHint").GetComponent<TextLabel>()!.Text);
        Assert.NotNull(Deep(bar, "Screenshot").GetComponent<Button>());

        var preview = Deep(canvas, "ScreenshotPreview");
        // The preview starts switched off, so its children are looked up through Deep, which
        // reaches them from the parent's transform.
        Assert.False(preview.ActiveSelf);
        Assert.NotNull(preview.GetComponent<Image>());
        Assert.NotNull(Deep(preview, "Share").GetComponent<Button>());
        Assert.NotNull(Deep(preview, "Close").GetComponent<Button>());
        Assert.Empty(engine.Errors);
    }

    [Fact]
    public void the_controller_has_every_field_set_and_the_screenshot_manager_its_preview()
    {
        var (engine, scene) = Load();
        var canvas = scene.GetRootGameObjects().Single(r => r.Name == "BrochureCanvas");
        var screenshots = scene.GetRootGameObjects().Single(r => r.Name == "Screenshots");
        var written = Settings();

        // This part reads the scene file and so runs whether or not the app types are known. Keys
        // are compared in order and in number, which catches a setting that no listed field
        // accounts for.
        Assert.Equal(s_ControllerFields, written.Controller.Select(p => p.Key));
        Assert.Equal("/streamingvideos/brochure_19-20/", (string?)written.Controller["streamingVideoBaseUrl"]);
        Assert.Equal("30-09-2019", (string?)written.Controller["winEndDate"]);
        Assert.Equal(["110", "111"], written.Controller["ambassadeursPages"]!.AsArray().Select(n => (string?)n));
        Assert.Equal(6, written.Controller["filmTicketUrls"]!.AsArray().Count);
        Assert.Equal("BrochureCanvas/ScreenshotPreview", (string?)written.Screenshots["screenshotCanvas"]!["ref"]);
        // Both buttons have to call the same component on the Screenshots object, one to capture
        // and one to share. Comparing tuples checks object, component and operation of each in one
        // go.
        Assert.Equal(
            [("Screenshots", "ScreenshotManager", "captureScreenshot"), ("Screenshots", "ScreenshotManager", "shareLastKnownScreenshot")],
            new[] { written.Capture, written.Share }.Select(c => ((string?)c["target"]!["ref"], (string?)c["target"]!["component"], (string?)c["operation"])));

        // When the type is unknown, Load has stripped the component and there is nothing to
        // inspect. When it is known, this checks the step the JSON cannot show: that the settings
        // arrived in the component's fields.
        if (engine.Knows("BrochureController"))
        {
            var controller = canvas.Components.Single(c => c.GetType().Name == "BrochureController");
            foreach (var field in s_ControllerFields)
            {
                var value = controller.GetType().GetField(field, BindingFlags.Public | BindingFlags.Instance)!.GetValue(controller);
                // Null, an empty string and an empty array count as unset. Other values pass, and
                // an array's elements are not looked at.
                Assert.False(value is null or "" or Array { Length: 0 }, $"the controller's {field} is not set");
            }
        }

        if (engine.Knows("ScreenshotManager"))
        {
            var manager = screenshots.Components.Single(c => c.GetType().Name == "ScreenshotManager");
            // Reference equality shows that the path written in the scene was resolved to the
            // Image of this loaded scene, not to an equal one elsewhere.
            Assert.Same(Deep(canvas, "ScreenshotPreview").GetComponent<Image>(), manager.GetType().GetField("screenshotCanvas")!.GetValue(manager));
        }

        Assert.Empty(engine.Errors);
    }

    /// <summary>
    /// A new app component used by the scene has to be listed here. Otherwise Load does not check
    /// for it, and a build without that type would be given the scene with the component still in
    /// it.
    /// </summary>
    private static readonly string[] s_AppTypes = ["BrochureController", "ScreenshotManager"];

    /// <summary>The scene on a headless engine; components of app types this build lacks are left out of the copy it loads.</summary>
    private (BrochureEngine Engine, Scene Scene) Load()
    {
        // The probe is more than a test for types: if nothing is missing it loads the unmodified
        // scene and is returned as the engine.
        var probe = new BrochureEngine(site.Site);
        var missing = s_AppTypes.Where(t => !probe.Knows(t)).ToHashSet();
        if (missing.Count == 0)
        {
            return (probe, probe.LoadOk(DemoSite.Brochure));
        }

        // A fresh folder per call keeps loads from overwriting each other's copy. Only the parsed
        // tree is changed, so the source scene stays as it is for Settings and for later tests.
        var folder = Path.Combine(site.Root, "app-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "scenes"));
        var scene = JsonNode.Parse(File.ReadAllText(ScenePath()))!;
        Strip(scene["objects"]!.AsArray(), missing);
        File.WriteAllText(Path.Combine(folder, "scenes", DemoSite.Brochure + FolderContentSource.SceneExtension), scene.ToJsonString());
        var engine = new BrochureEngine(site.Site, new FolderContentSource(folder));
        return (engine, engine.LoadOk(DemoSite.Brochure));
    }

    /// <summary>The scene file's settings of the two app behaviours, and the one click entry of the capture and share buttons.</summary>
    private (JsonObject Controller, JsonObject Screenshots, JsonObject Capture, JsonObject Share) Settings()
    {
        var objects = JsonNode.Parse(File.ReadAllText(ScenePath()))!["objects"]!.AsArray();
        // Walks a slash-separated path of names: "Screenshots" stops at a root object,
        // "BrochureCanvas/ScreenshotPreview/Share" goes down two levels of children. Single throws
        // on a missing name and on duplicate siblings, so a path cannot quietly resolve to the
        // wrong object.
        JsonObject At(string path)
        {
            var node = objects.Single(o => (string?)o!["name"] == path.Split('/')[0])!.AsObject();
            foreach (var name in path.Split('/').Skip(1))
            {
                node = node["children"]!.AsArray().Single(c => (string?)c!["name"] == name)!.AsObject();
            }

            return node;
        }

        JsonObject SettingsOf(string path, string type) =>
            At(path)["components"]!.AsArray().Single(c => (string?)c!["type"] == type)!["settings"]!.AsObject();
        JsonObject Click(string path) => SettingsOf(path, "Button")["OnClick"]!.AsArray().Single()!.AsObject();
        return (SettingsOf("BrochureCanvas", "BrochureController"), SettingsOf("Screenshots", "ScreenshotManager"),
            Click("BrochureCanvas/SafeArea/ControlBar/Screenshot"), Click("BrochureCanvas/ScreenshotPreview/Share"));
    }

    private string ScenePath() => Path.Combine(site.Source, "bundles", DemoSite.Brochure, "scenes", DemoSite.Brochure + FolderContentSource.SceneExtension);

    /// <summary>
    /// Removes the named components from the objects and their descendants, editing the tree in
    /// place, together with the button calls that target them. Leaving such a call would keep a
    /// reference to a component that is no longer there.
    /// </summary>
    private static void Strip(JsonArray objects, IReadOnlySet<string> types)
    {
        foreach (var node in objects)
        {
            var components = node!["components"]!.AsArray();
            // ToArray takes a snapshot first, since removing from a JsonArray while enumerating it
            // would throw. The calls below are copied for the same reason.
            foreach (var component in components.Where(c => types.Contains((string)c!["type"]!)).ToArray())
            {
                components.Remove(component);
            }

            foreach (var settings in components.Select(c => c!["settings"]).OfType<JsonObject>())
            {
                // Event lists are recognised by shape, not by name: an array setting is searched
                // for objects with a target component. OnClick matches, while arrays of plain
                // strings pass through untouched.
                foreach (var calls in settings.Select(p => p.Value).OfType<JsonArray>())
                {
                    foreach (var call in calls.Where(c => c is JsonObject o && types.Contains((string?)o["target"]?["component"] ?? string.Empty)).ToArray())
                    {
                        calls.Remove(call);
                    }
                }
            }

            if (node["children"] is JsonArray children)
            {
                Strip(children, types);
            }
        }
    }

    /// <summary>
    /// Takes the first descendant with the name and skips the parent even if it has that name. It
    /// throws with both names, so a failure says what was missing and where, and callers need no
    /// null check.
    /// </summary>
    private static GameObject Deep(GameObject parent, string name) =>
        parent.Transform.Descend().FirstOrDefault(g => g.Name == name && g != parent)
        ?? throw new Xunit.Sdk.XunitException($"{parent.Name} has no descendant {name}");
}
