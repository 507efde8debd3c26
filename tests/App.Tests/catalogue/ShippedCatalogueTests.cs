/*
 * Presses the shipped detail panel's buttons and checks which of them are offered before, during
 * and after a download, after a cancel or a delete, and after a second start. ShippedContent
 * copies the shipped folder into a temporary one, StartCatalogue starts a world over it and adds
 * the Catalogue scene, and OpenFirstTile wakes the panel; tests then go on with Click and
 * RunUntil. Worlds started within one test share m_Content and m_Data, which is how a downloaded
 * project is still there at the second start. xUnit creates a new instance, and so a new copy, for
 * each test.
 */
using App.Tests.Api;
using App.Tests.Generics;
using Engine.Objects;
using Engine.Scenes;
using Engine.UI;

namespace App.Tests.Catalogue;

/// <summary>
/// The catalogue scene exactly as the app ships it (detail panel inactive until a tile opens it), over
/// the real start-up and the demo content server.
/// </summary>
public sealed class ShippedCatalogueTests : IDisposable
{
    /// <summary>
    /// Common prefix of the panel paths. It has to follow the object names in the shipped scene, so
    /// a rename there breaks the lookups here.
    /// </summary>
    private const string Panel = "CatalogueCanvas/DetailPanel";

    private readonly ContentFolder m_Content = ShippedContent();
    private readonly string m_Data = Path.Combine(Path.GetTempPath(), "shipped-catalogue-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        m_Content.Dispose();
        // The directory may not exist if a test failed early, and Directory.Delete would then
        // throw and add a second failure.
        if (Directory.Exists(m_Data))
        {
            Directory.Delete(m_Data, recursive: true);
        }
    }

    /// <summary>The app's content folder as shipped, plus the test's bootstrap scene in place of the app's.</summary>
    private static ContentFolder ShippedContent()
    {
        // Expects the build to have placed the content beside the test binaries; without that
        // folder the enumeration throws while the test class is being constructed.
        var shipped = Path.Combine(AppContext.BaseDirectory, "shipped-content");
        var content = new ContentFolder();
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            // Keeps each file's place below the root, so "scenes/a.json" in the shipped folder
            // would become "scenes/a.json" under content.Root and asset paths stay valid.
            var target = Path.Combine(content.Root, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        // Added after the copy because File.Copy refuses to overwrite: a file already written at
        // the same path would make the copying throw.
        return content.Scene("Bootstrap", StartupWorld.Bootstrap);
    }

    /// <summary>
    /// Runs frames and sleeps in turn, so that both the frame loop and the work outside it move on.
    /// The condition is checked once more after the loop, which makes a timeout fail with the
    /// collected messages.
    /// </summary>
    private static void RunUntil(StartupWorld world, Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            world.Host.RunFrames(2);
            Thread.Sleep(2);
        }

        Assert.True(condition(), string.Join("\n", world.Messages));
    }

    private StartupWorld StartCatalogue(DemoServer server)
    {
        var world = new StartupWorld(m_Content, m_Data, server);
        world.Start();
        // Stops here with the messages if the start-up failed, instead of letting the scene load
        // fail later for a less obvious reason.
        Assert.True(world.Loaded, string.Join("\n", world.Messages));
        var load = world.Context.Scenes.LoadSceneAsync("Catalogue", LoadSceneMode.Additive);
        RunUntil(world, () => load.IsDone);
        Assert.True(load.Succeeded, load.Error);
        world.Host.RunFrames(5);
        return world;
    }

    /// <summary>
    /// Throws with the path in the message when nothing matches. It also finds inactive objects,
    /// which the tests need in order to assert that the panel is not yet active.
    /// </summary>
    private static GameObject Find(StartupWorld world, string path) => Engine.Automation.ObjectPath.Find(world.Context.Scenes, path) ?? throw new InvalidOperationException("no " + path);

    private static Button ButtonAt(StartupWorld world, string path) => Find(world, path).GetComponent<Button>()!;

    /// <summary>Opens the first production tile's panel by its info button and lets the panel wake.</summary>
    private static void OpenFirstTile(StartupWorld world)
    {
        ButtonAt(world, "CatalogueCanvas/SafeArea/Body/Sections/ProductionScroll/ProductionList/Tile(Clone)/InfoButton").OnClick.Invoke();
        world.Host.RunFrames(3);
        Assert.True(Find(world, Panel).ActiveInHierarchy);
    }

    /// <summary>
    /// Goes through the pointer handler rather than invoking OnClick, so the button can ignore the
    /// press while it is not interactable. The test of a running download depends on that.
    /// </summary>
    private static void Click(Button button) => button.OnPointerClick(new PointerEvent(default, default, 0, button.GameObject));

    [Fact]
    public async Task the_first_opening_after_a_start_shows_a_downloaded_project_with_open_and_delete_and_without_the_download_controls()
    {
        await using var server = await DemoServer.StartAsync();
        var first = StartCatalogue(server);
        OpenFirstTile(first);
        Click(ButtonAt(first, Panel + "/Card/Download/DownloadButton"));
        RunUntil(first, () => first.Messages.Contains("Hit sent to server for Spring brochure"));

        // A new start over the same device: the project is in the cache, and the panel wakes only when the tile opens it.
        var second = StartCatalogue(server);
        // The panel must still be inactive here, or the test would not cover a panel that first
        // wakes with its project already downloaded.
        Assert.False(Find(second, Panel).ActiveSelf);
        OpenFirstTile(second);

        Assert.Equal("Spring brochure", Find(second, Panel + "/Card/Title").GetComponent<TextLabel>()!.Text);
        Assert.False(Find(second, Panel + "/Card/Download").ActiveInHierarchy);
        Assert.False(Find(second, Panel + "/Card/Download/Cancel").ActiveInHierarchy);
        Assert.True(ButtonAt(second, Panel + "/Card/Open").IsInteractable());
        Assert.True(ButtonAt(second, Panel + "/Card/Delete").IsInteractable());
    }

    [Fact]
    public async Task the_panel_offers_only_what_can_be_done_before_during_and_after_a_download_and_after_a_delete()
    {
        await using var server = await DemoServer.StartAsync();
        var world = StartCatalogue(server);
        // Holds the bundle after 100 bytes, so the running state lasts until the test has looked
        // at all the controls.
        var gate = server.Host.Faults.HoldBodyAfter("/storage/content/v1/Android/springbrochure", 100);
        OpenFirstTile(world);
        // The buttons are looked up once and kept, so the checks for each state read the same
        // objects.
        var download = ButtonAt(world, Panel + "/Card/Download/DownloadButton");
        var cancel = Find(world, Panel + "/Card/Download/Cancel");
        var open = ButtonAt(world, Panel + "/Card/Open");
        var delete = ButtonAt(world, Panel + "/Card/Delete");

        // Not downloaded: download, no cancel, nothing to open or delete.
        Assert.True(Find(world, Panel + "/Card/Download").ActiveInHierarchy);
        Assert.False(cancel.ActiveInHierarchy);
        Assert.True(download.IsInteractable());
        Assert.False(open.IsInteractable());
        Assert.False(delete.IsInteractable());

        // Running: cancel shows, and a second press on Download starts nothing.
        Click(download);
        RunUntil(world, () => gate.Reached.IsCompleted);
        Assert.True(cancel.ActiveInHierarchy);
        Assert.False(download.IsInteractable());
        Assert.False(open.IsInteractable());
        Click(download);
        Click(open);
        // Lets any work wrongly started by the two extra presses reach the log before the download
        // is allowed to finish.
        world.Host.RunFrames(3);
        gate.Release();
        RunUntil(world, () => world.Messages.Contains("Hit sent to server for Spring brochure"));
        world.Host.RunFrames(3);

        // A second accepted press on Download would have logged this refusal, and a press on Open
        // the loading message checked next; their absence shows that both presses were ignored.
        Assert.DoesNotContain("Can't yield two joblists at once", world.Sink.MessagesAt(Engine.Logging.LogLevel.Error));
        Assert.DoesNotContain("Going to load springbrochure", world.Messages);
        Assert.False(Find(world, Panel + "/Card/Download").ActiveInHierarchy);
        // Uses the control's own flag: its parent is already inactive, so ActiveInHierarchy would
        // be false whatever the state of cancel.
        Assert.False(cancel.ActiveSelf);
        Assert.True(open.IsInteractable());
        Assert.True(delete.IsInteractable());

        // Deleted: back to the first state.
        Click(delete);
        // No frame runs after the delete, so the panel has to return to its first state within the
        // click.
        Assert.True(Find(world, Panel + "/Card/Download").ActiveInHierarchy);
        Assert.False(cancel.ActiveInHierarchy);
        Assert.True(download.IsInteractable());
        Assert.False(open.IsInteractable());
        Assert.False(delete.IsInteractable());
    }

    [Fact]
    public async Task after_a_cancel_the_panel_offers_the_download_again_once_the_aborted_batch_has_ended()
    {
        await using var server = await DemoServer.StartAsync();
        var world = StartCatalogue(server);
        var gate = server.Host.Faults.HoldBodyAfter("/storage/content/v1/Android/springbrochure", 100);
        OpenFirstTile(world);
        var download = ButtonAt(world, Panel + "/Card/Download/DownloadButton");
        var cancel = Find(world, Panel + "/Card/Download/Cancel");
        Click(download);
        RunUntil(world, () => gate.Reached.IsCompleted);

        Click(cancel.GetComponent<Button>()!);

        Assert.False(cancel.ActiveInHierarchy);
        // Cancel hides at once, but Download only becomes usable some frames later, when the
        // aborted batch has ended. The gate is still held, so that end cannot come from the server
        // finishing.
        RunUntil(world, () => download.IsInteractable());
        Assert.True(Find(world, Panel + "/Card/Download").ActiveInHierarchy);
        Assert.False(ButtonAt(world, Panel + "/Card/Open").IsInteractable());
        gate.Release();
    }
}
