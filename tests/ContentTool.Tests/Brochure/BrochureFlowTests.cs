/*
 * Checks which panels, texts and video addresses appear under the page targets once pages have
 * been shown. Each test gets its own engine and scripted tracker from Start, shows a page, runs a
 * few frames so that the scene can react, and then reads the result by object name. Find searches
 * all the scenes for a name, while Deep searches below one object. Video addresses are compared as
 * text with what Trailer builds.
 */
using ContentTool.Tests.Support;
using Engine.Configuration;
using Engine.Objects;
using Engine.Platform;
using Engine.Tracking;
using Engine.UI;
using Engine.Video;

namespace ContentTool.Tests.Brochure;

/// <summary>
/// The brochure's content driven by the app's own controller, with a scripted tracker showing pages.
/// These run where the app has the brochure behaviours; in a build without them they have nothing to
/// drive and return at once.
/// </summary>
[Collection(BrochureSiteCollection.Name)]
public class BrochureFlowTests(BrochureSite site)
{
    /// <summary>
    /// The settings get this address with "/api" added, while Trailer expects the videos directly
    /// under it, beside the API and not below it.
    /// </summary>
    private const string Server = "http://127.0.0.1:47999";

    [Fact]
    public void showing_the_front_page_a_show_page_the_film_house_and_an_ambassador_page_builds_their_content_without_errors()
    {
        // The pattern does not match null, so engine and tracker are assigned only beyond this
        // return.
        if (Start() is not var (engine, tracker))
        {
            return;
        }

        // Each page is hidden again before the next is shown, and the checks come after the loop.
        // They therefore also require that the built content stays in the scene when its page is
        // out of sight.
        foreach (var page in new[] { "voorkant", "104", "106", "103", "110" })
        {
            tracker.Show(page);
            engine.Host.RunFrames(3);
            tracker.Hide(page);
            engine.Host.RunFrames(3);
        }

        Assert.Empty(engine.Errors);
        var cubes = Enumerable.Range(1, 3).Select(n => Find(engine, $"voorkantCube{n}")).ToArray();
        Assert.Equal(["MIRA VANDERSLOOT", "KWARTET NOORDERLICHT", "DANSGEZELSCHAP KIEMKRACHT"], cubes.Select(c => Label(c, "Artist")));
        Assert.Equal(["14 SEPTEMBER", "28 SEPTEMBER", "12 OKTOBER"], cubes.Select(c => Label(c, "Date")));
        // The order follows the cubes: the third one plays the trailer of page 108, not of 106,
        // whose own panel is expected to show NoVideo.
        Assert.Equal(
            new[] { "104", "105", "108" }.Select(Trailer),
            cubes.Select(c => c.GetComponentInChildren<VideoPlayer>(includeInactive: true)!.Url));

        var show = Find(engine, "104");
        // Single also fails when a second panel has been built under the page.
        var panel = Assert.Single(show.Transform.Children).GameObject;
        Assert.Equal(Trailer("104"), panel.GetComponent<VideoPlayer>()!.Url);
        Assert.True(Deep(panel, "WinButton").ActiveSelf);
        Assert.True(Deep(panel, "ButtonTickets").GetComponent<Button>()!.Interactable);
        Assert.True(Deep(panel, "NoVideo").ActiveSelf is false);

        var noVideo = Assert.Single(Find(engine, "106").Transform.Children).GameObject;
        Assert.True(Deep(noVideo, "NoVideo").ActiveSelf);
        Assert.False(Deep(noVideo, "ButtonEvent").GetComponent<Button>()!.Interactable);

        Assert.Equal(Trailer("103"), Assert.Single(Find(engine, "103").Transform.Children).GameObject.GetComponent<VideoPlayer>()!.Url);
        Assert.Equal(Trailer("110"), Assert.Single(Find(engine, "110").Transform.Children).GameObject.GetComponent<VideoPlayer>()!.Url);

        // The show panel lands on the printed page's lower part.
        var corners = Deep(panel, "Canvas").RectTransform!.GetWorldCorners().Select(show.Transform.InverseTransformPoint).ToArray();
        Assert.All(corners, c => Assert.InRange(c.Z, -0.5f, 0f));
        Assert.All(corners, c => Assert.InRange(c.X, -0.5f, 0.5f));
    }

    [Fact]
    public void a_film_house_trailer_button_plays_its_trailer_and_offers_its_ticket_address()
    {
        var opener = new RecordingUrlOpener();
        if (Start(opener) is not var (engine, tracker))
        {
            return;
        }

        tracker.Show("103");
        engine.Host.RunFrames(3);
        var panel = Assert.Single(Find(engine, "103").Transform.Children).GameObject;
        Deep(panel, "Film2").GetComponent<Button>()!.OnClick.Invoke();
        // Deep returns the first match, so the search is narrowed to TrailerButtons to avoid
        // picking a ButtonTickets elsewhere in the panel. The film has to be chosen first, because
        // the expected ticket address is that of Film2.
        Deep(Deep(panel, "TrailerButtons"), "ButtonTickets").GetComponent<Button>()!.OnClick.Invoke();

        Assert.Equal(Trailer("Film2"), panel.GetComponent<VideoPlayer>()!.Url);
        Assert.True(Deep(panel, "TrailerButtons").ActiveSelf);
        Assert.Equal(["https://tickets.example.org/filmhuis/film2"], opener.OpenedUrls);
        Assert.Empty(engine.Errors);
    }

    private static string Trailer(string name) => $"{Server}/streamingvideos/brochure_19-20/{name}.mp4";

    /// <summary>The scene on an engine whose tracker is scripted, the controller's clock set to noon of the build date.</summary>
    private (BrochureEngine Engine, ScriptedTrackerBackend Tracker)? Start(RecordingUrlOpener? opener = null)
    {
        var tracker = new ScriptedTrackerBackend();
        // A new folder for each start keeps data stored by one test from reaching another on the
        // same site.
        var data = Path.Combine(site.Root, "data-" + Guid.NewGuid().ToString("N"));
        var engine = new BrochureEngine(site.Site, o => o with
        {
            Tracker = () => tracker,
            Settings = new Settings { ApiBaseUrl = Server + "/api" },
            Device = new Device(new DeviceOptions { DataDirectory = data }, o.Log!, opener ?? new RecordingUrlOpener()),
        });
        if (!engine.Knows("BrochureController"))
        {
            return null;
        }

        engine.Context.Tracking.DatasetLocation = site.Stored(DemoSite.DatasetPath);
        var scene = engine.LoadOk(DemoSite.Brochure);
        // The controller is found by its type name and its clock set through reflection, so this
        // code compiles in a build that lacks the type.
        var controller = scene.GetRootGameObjects().Single(r => r.Name == "BrochureCanvas").Components.Single(c => c.GetType().Name == "BrochureController");
        // A fixed time keeps the results independent of the day on which the tests run.
        var noon = BrochureSite.BuildDate.ToDateTime(new TimeOnly(12, 0));
        controller.GetType().GetProperty("LocalNow")!.SetValue(controller, (Func<DateTime>)(() => noon));
        Assert.True(engine.Host.RunUntil(() => engine.Context.Tracking.IsStarted, 30), "the tracker did not start");
        engine.Host.RunFrames(2);
        return (engine, tracker);
    }

    /// <summary>
    /// Inactive objects are included, and First throws when no object has the name.
    /// </summary>
    private static GameObject Find(BrochureEngine engine, string name) =>
        engine.Context.Scenes.FindObjectsOfType<Transform>(includeInactive: true).Select(t => t.GameObject).First(g => g.Name == name);

    private static string Label(GameObject parent, string name) => Deep(parent, name).GetComponent<TextLabel>()!.Text;

    /// <summary>
    /// The parent itself is not accepted as a match. A missing name fails with both names in the
    /// message, so callers need no null check.
    /// </summary>
    private static GameObject Deep(GameObject parent, string name) =>
        parent.Transform.Descend().FirstOrDefault(g => g.Name == name && g != parent)
        ?? throw new Xunit.Sdk.XunitException($"{parent.Name} has no descendant {name}");
}
