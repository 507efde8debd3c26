/*
 * Runs the catalogue screen against a real content server and checks its tiles, detail panel,
 * downloads and popups. Catalogue starts the app, which fetches the project list, and then adds
 * the catalogue scene on top, so a test must alter the server's documents before calling it. Tests
 * then press buttons through OnClick or call the detail handler directly, and use RunUntil to let
 * frames and network work go on until a state is reached. Server gates hold a download halfway, so
 * cancelling or refusing it happens at a known moment. The content folder and data directory
 * belong to one test and are removed by Dispose.
 */
using App.Tests.Api;
using App.Tests.Generics;
using Engine.Objects;
using Engine.Platform;
using Engine.Scenes;
using Engine.UI;
using Generics.Variables;

namespace App.Tests.Catalogue;

public sealed class CatalogueScreenTests : IDisposable
{
    /// <summary>
    /// The template the controller copies for each project. The tests find its parts by path, such
    /// as ProjectTitle/Label and Mask/Picture, so renaming a node here breaks them. The label's
    /// text is a marker that a filled tile must no longer show.
    /// </summary>
    private const string Tile = """
        { "name": "Tile", "rect": { "sizeDelta": [200, 150] }, "children": [
            { "name": "InfoButton", "rect": {}, "components": [ { "type": "Image" }, { "type": "Button" } ] },
            { "name": "ProjectTitle", "rect": {}, "children": [ { "name": "Label", "rect": {}, "components": [ { "type": "TextLabel", "settings": { "Text": "template" } } ] } ] },
            { "name": "Mask", "rect": {}, "children": [ { "name": "Picture", "rect": {}, "components": [ { "type": "RawImage" }, { "type": "Button" } ] } ] } ] }
        """;

    /// <summary>
    /// The bootstrap scene supplies the managers, and the catalogue scene the screen itself. The
    /// scene text starts with two dollar signs, so single braces are plain JSON and only the
    /// doubled ones insert the tile. References are paths from a root object, so moving a node
    /// means changing each path that names it. The template lies under an inactive parent, which
    /// keeps it off the screen, and the download controls and popups start inactive so that a test
    /// can see them appear.
    /// </summary>
    private readonly ContentFolder m_Content = new ContentFolder()
        .Scene("Bootstrap", StartupWorld.Bootstrap)
        .Asset("events/ApplicationLoaded", """{ "type": "GameEvent" }""")
        .Asset("variables/Progress", """{ "type": "FloatVariable" }""")
        .Asset("ui/CatalogueAnimator", """{ "type": "AnimatorController", "settings": { "Parameters": [ { "Name": "Detail", "Type": "Bool" } ], "States": [ { "Name": "Idle", "Clip": { "Length": 1, "Loop": true } } ], "DefaultState": "Idle" } }""")
        .Scene("Catalogue", $$"""
            { "objects": [
                { "name": "Templates", "active": false, "children": [ {{Tile}} ] },
                { "name": "Canvas", "rect": {}, "components": [
                    { "type": "Canvas" },
                    { "type": "Animator", "settings": { "Controller": { "asset": "ui/CatalogueAnimator" } } },
                    { "type": "ProjectController", "settings": {
                        "projectButtonTemplate": { "ref": "Templates/Tile" },
                        "transformParent": { "ref": "Canvas/Production", "component": "Transform" },
                        "archiveTransformParent": { "ref": "Canvas/Archive", "component": "Transform" },
                        "projectHandler": { "ref": "Canvas/Detail", "component": "ProjectDetailHandler" },
                        "tutorialPanel": { "ref": "Canvas/Tutorial" } } } ],
                  "children": [
                    { "name": "Production", "rect": {}, "components": [ { "type": "VerticalLayoutGroup" } ] },
                    { "name": "Archive", "rect": {}, "components": [ { "type": "VerticalLayoutGroup" } ] },
                    { "name": "Tutorial", "active": false, "rect": {} },
                    { "name": "Detail", "rect": {}, "components": [ { "type": "ProjectDetailHandler", "settings": {
                        "projectDownloadProgress": { "asset": "variables/Progress" },
                        "projectImage": { "ref": "Canvas/Detail/Image", "component": "RawImage" },
                        "projectDescription": { "ref": "Canvas/Detail/Description", "component": "TextLabel" },
                        "projectTitle": { "ref": "Canvas/Detail/Title", "component": "TextLabel" },
                        "downloadContainer": { "ref": "Canvas/Detail/Download" },
                        "cancelButton": { "ref": "Canvas/Detail/Download/Cancel" },
                        "noWifiPopup": { "ref": "Canvas/Detail/NoWifi" },
                        "noInternetPopup": { "ref": "Canvas/Detail/NoInternet" } } } ],
                      "children": [
                        { "name": "Image", "rect": {}, "components": [ { "type": "RawImage" } ] },
                        { "name": "Title", "rect": {}, "components": [ { "type": "TextLabel" } ] },
                        { "name": "Description", "rect": {}, "components": [ { "type": "TextLabel" } ] },
                        { "name": "Download", "active": false, "rect": {}, "children": [ { "name": "Cancel", "active": false, "rect": {} } ] },
                        { "name": "NoWifi", "active": false, "rect": {} },
                        { "name": "NoInternet", "active": false, "rect": {} } ] } ] }
            ] }
            """);

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the random name gives each one an
    /// empty data directory of its own. It is only named here, not created.
    /// </summary>
    private readonly string m_Data = Path.Combine(Path.GetTempPath(), "catalogue-data-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after the test method has ended, and so after its server has been disposed.
    /// </summary>
    public void Dispose()
    {
        m_Content.Dispose();
        // A test that fails early may never have created the directory, and deleting a missing one
        // would throw.
        if (Directory.Exists(m_Data))
        {
            Directory.Delete(m_Data, recursive: true);
        }
    }

    /// <summary>
    /// Runs frames in groups of four with a short sleep between them, so that work on other threads
    /// can progress, for at most 20 seconds. The condition is evaluated again in the final
    /// assertion, so it must bear repeated calls. On failure the app's log becomes the message.
    /// </summary>
    private static void RunUntil(StartupWorld world, Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            world.Host.RunFrames(4);
            Thread.Sleep(2);
        }

        Assert.True(condition(), string.Join("\n", world.Messages));
    }

    /// <summary>
    /// The path is the template's. A missing node ends in a NullReferenceException and not in a
    /// failed assertion.
    /// </summary>
    private static RawImage Picture(Transform tile) => tile.Find("Mask/Picture")!.GameObject.GetComponent<RawImage>()!;

    /// <summary>
    /// Brings the app to the point where the screen is filled, and returns the same world so that
    /// calls can be nested.
    /// </summary>
    private static StartupWorld Catalogue(StartupWorld world)
    {
        world.Start();
        // Additive keeps the bootstrap scene loaded; its GameControl object holds the managers
        // that the screen and some of the tests use.
        var load = world.Context.Scenes.LoadSceneAsync("Catalogue", LoadSceneMode.Additive);
        RunUntil(world, () => load.IsDone);
        // Being done only says that the load has ended, so success is checked separately and the
        // load's error is shown.
        Assert.True(load.Succeeded, load.Error);
        // A few frames give the new components time to start and build their tiles.
        world.Host.RunFrames(5);
        return world;
    }

    [Fact]
    public async Task the_screen_lists_production_and_archive_tiles_with_titles_and_images_and_shows_the_tutorial_once()
    {
        await using var server = await DemoServer.StartAsync();
        var world = Catalogue(new StartupWorld(m_Content, m_Data, server));
        var scenes = world.Context.Scenes;

        var production = scenes.FindGameObject("Canvas/Production")!.Transform.Children;
        var archive = scenes.FindGameObject("Canvas/Archive")!.Transform.Children;
        // The order counts as well as the titles: the tests below take child 0 to be Spring
        // brochure and child 1 to be another project.
        Assert.Equal(["Spring brochure", "Summer brochure", "Seizoen 19-20"], production.Select(t => t.Find("ProjectTitle/Label")!.GameObject.GetComponent<TextLabel>()!.Text));
        Assert.Equal(["Winter brochure 2023"], archive.Select(t => t.Find("ProjectTitle/Label")!.GameObject.GetComponent<TextLabel>()!.Text));
        // Pictures are decoded on a worker and arrive in a later frame.
        RunUntil(world, () => production.Concat(archive).All(t => Picture(t).Texture is not null));
        Assert.True(scenes.FindGameObject("Canvas/Tutorial") is not null);
        // The stored value is the same text as its key.
        Assert.Equal("not_first_time", world.Context.Prefs.GetString("not_first_time"));
    }

    /// <summary>
    /// One path climbs out with dots and the other is absolute; both must be refused.
    /// </summary>
    [Theory]
    [InlineData("../outside/picture.png")]
    [InlineData("/dev/zero")]
    public async Task a_tile_whose_image_path_leads_out_of_the_data_directory_shows_no_picture_and_says_why(string imageUrl)
    {
        await using var server = await DemoServer.StartAsync();
        // Single stops the test if the demo site ever has more than one such list, as it would be
        // unclear which to change. The edit must come before the app starts, because the app reads
        // the list at start-up.
        var list = Directory.EnumerateFiles(Path.Combine(server.Site, "docs"), "projects-*-1.json").Single();
        var document = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(list))!;
        var first = document["projects"]![0]!;
        // Taken before the address is overwritten, since this is the only route to the real
        // picture.
        var picture = Path.Combine(server.Site, "storage", (string)first["image_url"]!);
        first["image_url"] = imageUrl;
        File.WriteAllText(list, document.ToJsonString());

        // The data directory sits one level down, so "../outside" is a folder of this test; a real picture
        // waits there, and only the refusal keeps it off the screen.
        var data = Path.Combine(m_Data, "data");
        // Path.Combine drops its first part when the second is absolute, so /dev/zero stays
        // /dev/zero, while ../outside/picture.png becomes outside/picture.png directly under this
        // test's directory.
        var outside = Path.GetFullPath(Path.Combine(data, imageUrl));
        // Nothing is copied for the absolute case: the path names a system device, which the test
        // must not write to.
        if (!imageUrl.StartsWith('/'))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(outside)!);
            File.Copy(picture, outside);
        }

        var world = Catalogue(new StartupWorld(m_Content, data, server));

        var second = world.Context.Scenes.FindGameObject("Canvas/Production")!.Transform.GetChild(1);
        // A picture that never comes cannot be waited for, so the next tile's picture serves as
        // the sign that images have been handled.
        RunUntil(world, () => Picture(second).Texture is not null);
        var tile = world.Context.Scenes.FindGameObject("Canvas/Production")!.Transform.GetChild(0);
        Assert.Null(Picture(tile).Texture);
        // The match ends at the comma, which leaves the wording of the reason free to differ
        // between the two cases.
        Assert.Contains(world.Sink.MessagesAt(Engine.Logging.LogLevel.Error), m => m.StartsWith($"The image of project Spring brochure is not shown: \"{imageUrl}\" is refused, ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task a_tile_opens_the_detail_panel_and_a_download_on_a_local_network_hides_the_controls_and_reports_once()
    {
        await using var server = await DemoServer.StartAsync();
        var world = Catalogue(new StartupWorld(m_Content, m_Data, server));
        var scenes = world.Context.Scenes;
        var tile = scenes.FindGameObject("Canvas/Production")!.Transform.GetChild(0);
        var detail = scenes.FindGameObject("Canvas/Detail")!.GetComponent<ProjectDetailHandler>()!;
        // Loaded by the same asset path that the detail panel's projectDownloadProgress names, so
        // the test reads what the panel reports.
        var progress = world.Context.Assets.Load<FloatVariable>("variables/Progress");

        tile.Find("InfoButton")!.GameObject.GetComponent<Button>()!.OnClick.Invoke();

        Assert.Equal("Spring brochure", detail.projectTitle.Text);
        Assert.True(scenes.FindGameObject("Canvas")!.GetComponent<Engine.Animation.Animator>()!.GetBool("Detail"));
        Assert.True(detail.downloadContainer.ActiveSelf);
        Assert.Equal(0f, progress.Value);

        // The world's network is a local one by default, so this goes straight to the download.
        detail.CheckConnection();
        // No frame has run since the call, so the cancel control must appear within the call
        // itself.
        Assert.True(detail.cancelButton.ActiveSelf);
        // The hit is sent only for a completed download, which makes its log line the sign that
        // the whole batch is over.
        RunUntil(world, () => world.Messages.Contains("Hit sent to server for Spring brochure"));

        Assert.False(detail.cancelButton.ActiveSelf);
        Assert.False(detail.downloadContainer.ActiveSelf);
        Assert.True(progress.Value > 0);
        // Exactly one hit for one download, read from the server's side and not from the app's
        // log.
        Assert.Single(server.Host.Database.RecentHits(10));

        // Deleting makes the project downloadable again, so the controls return and the progress
        // goes back to 0.
        detail.DeleteProject();
        Assert.True(detail.downloadContainer.ActiveSelf);
        Assert.Equal(0f, progress.Value);
    }

    [Fact]
    public async Task cancel_hides_the_cancel_control_at_once_and_leaves_the_project_offered_for_download()
    {
        await using var server = await DemoServer.StartAsync();
        var world = Catalogue(new StartupWorld(m_Content, m_Data, server));
        var detail = world.Context.Scenes.FindGameObject("Canvas/Detail")!.GetComponent<ProjectDetailHandler>()!;
        var progress = world.Context.Assets.Load<FloatVariable>("variables/Progress");
        // The gate must be set before the download starts. It holds the bundle's body back, so the
        // cancel is certain to fall in the middle of the transfer.
        var gate = server.Host.Faults.HoldBodyAfter("/storage/content/v1/Android/springbrochure", 100);
        world.Context.Scenes.FindGameObject("Canvas/Production")!.Transform.GetChild(0).Find("InfoButton")!.GameObject.GetComponent<Button>()!.OnClick.Invoke();

        detail.CheckConnection();
        RunUntil(world, () => gate.Reached.IsCompleted);
        detail.CancelDownload();

        // Again no frame has run since the call: the panel must react at once and not wait for the
        // aborted batch to end.
        Assert.False(detail.cancelButton.ActiveSelf);
        Assert.True(detail.downloadContainer.ActiveSelf);
        Assert.Equal(0f, progress.Value);
        Assert.Contains("Calling abort on job", world.Messages);

        // The aborted batch ends with failure later; the panel looks at the project again and still offers it.
        world.Host.RunFrames(60);
        Assert.True(detail.downloadContainer.ActiveSelf);
        Assert.Empty(server.Host.Database.RecentHits(10));
        // Lets the held response go before the server is disposed at the end of the test.
        gate.Release();
    }

    [Fact]
    public async Task cancel_stops_a_download_whose_bulk_is_an_expansion_file_writes_no_more_progress_and_sends_no_hit()
    {
        await using var server = await DemoServer.StartAsync();
        var world = Catalogue(new StartupWorld(m_Content, m_Data, server));
        var detail = world.Context.Scenes.FindGameObject("Canvas/Detail")!.GetComponent<ProjectDetailHandler>()!;
        var progress = world.Context.Assets.Load<FloatVariable>("variables/Progress");
        // The gate is on the expansion file and not on the bundle, so the bundle completes and the
        // cancel meets the second file of the batch.
        var gate = server.Host.Faults.HoldBodyAfter("/storage/expansion/springbrochure-prices.txt", 10);
        world.Context.Scenes.FindGameObject("Canvas/Production")!.Transform.GetChild(0).Find("InfoButton")!.GameObject.GetComponent<Button>()!.OnClick.Invoke();
        detail.CheckConnection();
        // Both conditions are needed: the bundle has been stored and the expansion file is under
        // way.
        RunUntil(world, () => gate.Reached.IsCompleted && world.Messages.Any(m => m.StartsWith("Download finished: ", StringComparison.Ordinal) && m.EndsWith("/springbrochure", StringComparison.Ordinal)));
        // Progress has to be above 0 here, or the zeros checked after the cancel would prove
        // nothing.
        Assert.True(progress.Value > 0);

        detail.CancelDownload();

        // The server would now deliver the rest; the transfer must already have stopped.
        gate.Release();
        // Collects the progress at each look, so a value written late and then reset can still be
        // caught, which one reading at the end would miss.
        var written = new List<float>();
        RunUntil(world, () =>
        {
            written.Add(progress.Value);
            // The abort line alone says that stopping was asked for; the count of 0 shows that no
            // request is still running.
            return world.Messages.Any(m => m.StartsWith("Aborting download ", StringComparison.Ordinal) && m.Contains("springbrochure-prices.txt", StringComparison.Ordinal))
                && world.Context.Web.RunningCount == 0;
        });
        // Thirty further frames give a late write its chance before the last sample.
        world.Host.RunFrames(30);
        written.Add(progress.Value);

        Assert.All(written, v => Assert.Equal(0f, v));
        Assert.True(detail.downloadContainer.ActiveSelf);
        Assert.False(detail.cancelButton.ActiveSelf);
        Assert.DoesNotContain(world.Messages, m => m.StartsWith("Hit sent to server", StringComparison.Ordinal));
        Assert.Empty(server.Host.Database.RecentHits(10));
        // The pattern is open at both ends, so a partial file under a longer name would be found
        // as well.
        Assert.Empty(Directory.EnumerateFiles(m_Data, "*springbrochure-prices*", SearchOption.AllDirectories));

        // The next try is accepted and fetches only the file that is still missing.
        detail.CheckConnection();
        RunUntil(world, () => world.Messages.Contains("Hit sent to server for Spring brochure"));
        // A finished download leaves a version record beside the file under the same name plus a
        // suffix. The filter leaves it out, so that one match means one content file.
        Assert.Single(Directory.EnumerateFiles(m_Data, "*springbrochure-prices*", SearchOption.AllDirectories), f => !f.EndsWith(global::Download.FileVersionRecord.Suffix, StringComparison.Ordinal));
        // The record's path is the file's full path with the suffix added, and it must exist once
        // the download is complete.
        Assert.True(File.Exists(Directory.EnumerateFiles(m_Data, "springbrochure-prices.txt", SearchOption.AllDirectories).Single() + global::Download.FileVersionRecord.Suffix));
    }

    [Fact]
    public async Task a_download_refused_because_another_batch_runs_re_evaluates_the_panel()
    {
        await using var server = await DemoServer.StartAsync();
        var world = Catalogue(new StartupWorld(m_Content, m_Data, server));
        var detail = world.Context.Scenes.FindGameObject("Canvas/Detail")!.GetComponent<ProjectDetailHandler>()!;
        // Holding the summer bundle keeps its batch running for as long as the test needs.
        var gate = server.Host.Faults.HoldBodyAfter("/storage/content/v1/Android/summerbrochure", 100);
        var manager = world.Context.Scenes.FindGameObject("GameControl")!.GetComponent<ProjectManager>()!;
        var summer = world.Api.getSelectedApp().projects.Single(p => p.scene_name == "summerbrochure");
        // The callbacks do nothing, because this batch is only there to be in the way.
        manager.DownloadProjects([summer], _ => { }, _ => { });
        RunUntil(world, () => gate.Reached.IsCompleted);
        world.Context.Scenes.FindGameObject("Canvas/Production")!.Transform.GetChild(0).Find("InfoButton")!.GameObject.GetComponent<Button>()!.OnClick.Invoke();

        // Called directly, without the connection check, so the refusal can only come from the
        // batch that is running.
        detail.DownloadSelectedProject();
        world.Host.RunFrames(5);

        Assert.Contains("Can't yield two joblists at once", world.Sink.MessagesAt(Engine.Logging.LogLevel.Error));
        // After the refusal the panel must still offer Spring brochure, and not stay in a
        // downloading state or move to the summer project.
        Assert.True(detail.downloadContainer.ActiveSelf);
        Assert.Equal("Spring brochure", detail.projectTitle.Text);
        gate.Release();
    }

    /// <summary>
    /// Each kind of missing local network has its own popup: no network at all, or only a
    /// carrier's.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.NotReachable, "NoInternet")]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, "NoWifi")]
    public async Task without_a_local_network_only_the_matching_popup_shows_and_nothing_downloads(NetworkReachability network, string popup)
    {
        await using var server = await DemoServer.StartAsync();
        var world = Catalogue(new StartupWorld(m_Content, m_Data, server));
        var detail = world.Context.Scenes.FindGameObject("Canvas/Detail")!.GetComponent<ProjectDetailHandler>()!;
        // Opened through the picture's button this time, while the other tests use InfoButton, so
        // both ways into the panel are covered.
        world.Context.Scenes.FindGameObject("Canvas/Archive")!.Transform.GetChild(0).Find("Mask/Picture")!.GameObject.GetComponent<Button>()!.OnClick.Invoke();
        // Changed only now, because the start-up and the project list ran with the local network
        // in place.
        world.Device.ReachabilityOverride = network;

        detail.CheckConnection();
        world.Host.RunFrames(10);

        // Walks from the scene's root objects to the popup by the path below Canvas.
        Assert.True(world.Context.Scenes.LoadedScenes.SelectMany(s => s.GetRootGameObjects()).First(g => g.Name == "Canvas").Transform.Find("Detail/" + popup)!.GameObject.ActiveSelf);
        Assert.False(detail.cancelButton.ActiveSelf);
        // Limited to this project's content, so other downloads in the log do not count against
        // it.
        Assert.DoesNotContain(world.Messages, m => m.StartsWith("Download finished: http", StringComparison.Ordinal) && m.Contains("winterarchive", StringComparison.Ordinal));
    }
}
