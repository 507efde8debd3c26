/*
 * Drives the scene switcher through pushes and pops in a small engine world and checks the stack,
 * the loaded scenes, the cameras and the log. The content folder supplies a Control scene with the
 * switcher, its transition canvas and its animator, and three screens to move between. Start
 * brings the world to the point where the splash is loaded; a test then calls the switcher, lets
 * the transition run out with Settle, and inspects the result. Several tests clear the log in
 * between, so that their expected lines belong to the last step alone.
 */
using App.Tests.Generics;
using Engine.Objects;
using Engine.Rendering;

namespace App.Tests.Scenes;

public sealed class SceneSwitcherTests : IDisposable
{
    /// <summary>
    /// The event time equals the clip length, 0.25, so OnPushCompleted fires as the clip ends. Both
    /// the Pushing and the Popping state use this clip, so a pop finishes through the same
    /// operation as a push.
    /// </summary>
    private const string Clip = """{ "Length": 0.25, "Events": [ { "Time": 0.25, "Operation": "OnPushCompleted" } ] }""";

    /// <summary>
    /// The controller text is a raw string with two dollar signs, so single braces stay JSON and
    /// the doubled ones insert Clip. The triggers can leave from any state, and an exit time of 1
    /// returns to Idle after one full run of the clip. Visuals and CanvasCamera start switched off,
    /// which lets the tests see a transition turn them on and off again. The camera of each screen
    /// carries the TransitionCamera tag.
    /// </summary>
    private readonly ContentFolder m_Content = new ContentFolder()
        .Asset("transitions/Controller", $$"""
            { "type": "AnimatorController", "settings": {
                "Parameters": [ { "Name": "Push", "Type": "Trigger" }, { "Name": "Pop", "Type": "Trigger" } ],
                "States": [ { "Name": "Idle", "Clip": { "Length": 1, "Loop": true } }, { "Name": "Pushing", "Clip": {{Clip}} }, { "Name": "Popping", "Clip": {{Clip}} } ],
                "DefaultState": "Idle",
                "Transitions": [
                    { "From": "Any", "To": "Pushing", "Conditions": [ { "Parameter": "Push", "Mode": "If" } ] },
                    { "From": "Any", "To": "Popping", "Conditions": [ { "Parameter": "Pop", "Mode": "If" } ] },
                    { "From": "Pushing", "To": "Idle", "HasExitTime": true, "ExitTime": 1 },
                    { "From": "Popping", "To": "Idle", "HasExitTime": true, "ExitTime": 1 } ] } }
            """)
        .Scene("Control", """
            { "objects": [
                { "name": "TransitionCanvas", "rect": {}, "components": [ { "type": "Canvas", "settings": { "RenderMode": "ScreenSpaceCamera", "WorldCamera": { "ref": "CanvasCamera", "component": "Camera" } } } ],
                  "children": [ { "name": "Visuals", "active": false, "rect": {}, "children": [
                      { "name": "Old", "rect": {}, "components": [ { "type": "RawImage" } ] },
                      { "name": "Current", "rect": {}, "components": [ { "type": "RawImage" } ] },
                      { "name": "New", "rect": {}, "components": [ { "type": "RawImage" } ] } ] } ] },
                { "name": "CanvasCamera", "components": [ { "type": "Camera", "enabled": false, "settings": { "Depth": 10 } } ] },
                { "name": "SceneControl", "components": [
                    { "type": "Animator", "settings": { "Controller": { "asset": "transitions/Controller" } } },
                    { "type": "SceneSwitcher", "settings": {
                        "transitionAnimator": { "ref": "SceneControl", "component": "Animator" },
                        "oldRawImage": { "ref": "TransitionCanvas/Visuals/Old", "component": "RawImage" },
                        "currentRawImage": { "ref": "TransitionCanvas/Visuals/Current", "component": "RawImage" },
                        "newRawImage": { "ref": "TransitionCanvas/Visuals/New", "component": "RawImage" },
                        "initialScene": "Splash",
                        "canvasCamera": { "ref": "CanvasCamera", "component": "Camera" },
                        "transitionCanvas": { "ref": "TransitionCanvas" } } } ] }
            ] }
            """)
        .Scene("Splash", """{ "objects": [ { "name": "SplashCamera", "tag": "TransitionCamera", "components": [ { "type": "Camera" } ] } ] }""")
        .Scene("Catalogue", """
            { "objects": [
                { "name": "CatalogueCamera", "tag": "TransitionCamera", "components": [ { "type": "Camera" } ] },
                { "name": "List" },
                { "name": "Closed", "active": false },
                { "name": "Switch", "components": [ { "type": "SceneSwitch" } ] } ] }
            """)
        .Scene("Project", """{ "objects": [ { "name": "ProjectCamera", "tag": "TransitionCamera", "components": [ { "type": "Camera" } ] }, { "name": "Content" } ] }""");

    public void Dispose() => m_Content.Dispose();

    /// <summary>
    /// Only Control is loaded by hand; the switcher loads its initialScene, Splash, by itself over
    /// some frames. Waiting for it matters, since the first push is expected to replace a splash
    /// that is really there.
    /// </summary>
    private (TestWorld World, SceneSwitcher Switcher) Start()
    {
        var world = new TestWorld(m_Content);
        world.Load("Control");
        Assert.True(world.Host.RunUntil(() => world.Context.Scenes.GetSceneByName("Splash") is not null));
        return (world, world.Find<SceneSwitcher>("SceneControl"));
    }

    /// <summary>
    /// A fixed number of frames instead of a condition, so that it also suits the tests in which
    /// nothing is supposed to happen. It must stay long enough for a scene load, the 0.25 clip and
    /// the unload that follows; a longer clip would need more frames.
    /// </summary>
    private static void Settle(TestWorld world) => world.Host.RunFrames(30);

    /// <summary>
    /// Keeps the lines that begin with Loading, Going or Should, in log order, so other engine
    /// messages do not disturb the exact comparisons. A new switcher message with one of these
    /// beginnings would show up in them.
    /// </summary>
    private static string[] Lines(TestWorld world) =>
        world.Log.Messages.Where(m => m.StartsWith("Loading", StringComparison.Ordinal) || m.StartsWith("Going", StringComparison.Ordinal) || m.StartsWith("Should", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void the_initial_push_replaces_the_splash_and_the_transition_ends_with_the_clip_event()
    {
        var (world, switcher) = Start();

        switcher.LoadInitialScene("Catalogue");
        // The stack and the visuals change within the call itself, before a frame has run; the
        // scene work follows in Settle.
        Assert.Equal(["Catalogue"], switcher.Stack);
        Assert.True(world.Context.Scenes.FindGameObject("Visuals")!.ActiveSelf);
        Settle(world);

        Assert.Equal(["Loading scene Catalogue", "Going to unload Splash"], Lines(world));
        Assert.Null(world.Context.Scenes.GetSceneByName("Splash"));
        Assert.Equal("Catalogue", world.Context.Scenes.ActiveScene!.Name);
        // The same lookup found Visuals while it was active, so null here means that the
        // transition has put it away again.
        Assert.Null(world.Context.Scenes.FindGameObject("Visuals"));
        Assert.False(world.Find<Camera>("CanvasCamera").Enabled);
        Assert.Null(world.Find<Camera>("CatalogueCamera").TargetTexture);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void a_push_hides_the_screen_and_a_pop_shows_exactly_what_it_hid_and_unloads_the_project()
    {
        var (world, switcher) = Start();
        switcher.LoadInitialScene("Catalogue");
        Settle(world);
        var catalogue = world.Context.Scenes.GetSceneByName("Catalogue")!;
        // The objects are held by reference, so they can still be inspected while a push has them
        // inactive. Closed must be among them although it starts inactive, and the root names have
        // to be unique, or ToDictionary throws.
        var roots = catalogue.GetRootGameObjects().ToDictionary(g => g.Name);

        switcher.OnPush("Project");
        Settle(world);

        // The current screen comes first in the stack.
        Assert.Equal(["Project", "Catalogue"], switcher.Stack);
        Assert.All(roots.Values, g => Assert.False(g.ActiveSelf));
        // A hidden screen's camera gives up the TransitionCamera tag, which the pushed screen's
        // camera also carries, and the pop below has to restore it.
        Assert.Equal("PopCamera", roots["CatalogueCamera"].Tag);
        Assert.False(roots["CatalogueCamera"].GetComponent<Camera>()!.Enabled);
        Assert.Equal("Project", world.Context.Scenes.ActiveScene!.Name);
        world.Log.Clear();

        switcher.OnPop();
        Settle(world);

        // The first line marks the path for a scene that stayed loaded: its objects are switched
        // on again, although "Loading scene Catalogue" is logged here too.
        Assert.Equal(["Should just enable objects", "Loading scene Catalogue", "Going to unload Project"], Lines(world));
        Assert.Null(world.Context.Scenes.GetSceneByName("Project"));
        Assert.Equal(["Catalogue"], switcher.Stack);
        Assert.True(roots["List"].ActiveSelf);
        // Closed was inactive before the push, so a pop that simply enabled every root object
        // would fail here.
        Assert.False(roots["Closed"].ActiveSelf);
        Assert.Equal("TransitionCamera", roots["CatalogueCamera"].Tag);
        Assert.True(roots["CatalogueCamera"].GetComponent<Camera>()!.Enabled);
        Assert.Null(roots["CatalogueCamera"].GetComponent<Camera>()!.TargetTexture);
        Assert.Equal("Catalogue", world.Context.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void popping_the_first_screen_does_nothing_however_many_round_trips_came_before()
    {
        var (world, switcher) = Start();
        switcher.LoadInitialScene("Catalogue");
        Settle(world);
        // Two full round trips come first, because an entry left behind by a push or a pop would
        // give the last pop something to return to.
        for (var i = 0; i < 2; i++)
        {
            switcher.OnPush("Project");
            Settle(world);
            switcher.OnPop();
            Settle(world);
        }

        world.Log.Clear();
        switcher.OnPop();
        Settle(world);

        Assert.Equal(["Catalogue"], switcher.Stack);
        Assert.Empty(Lines(world));
    }

    [Fact]
    public void popping_back_to_a_screen_that_a_push_unloaded_loads_it_again()
    {
        var (world, switcher) = Start();
        switcher.LoadInitialScene("Catalogue");
        Settle(world);

        // Pushing through the SceneSwitch component unloads the screen being left, whereas OnPush
        // in the test above kept it loaded and hidden.
        world.Find<SceneSwitch>("Switch").pushScene("Project");
        Settle(world);
        Assert.Null(world.Context.Scenes.GetSceneByName("Catalogue"));
        world.Log.Clear();

        switcher.OnPop();
        Settle(world);

        // "Loading Catalogue" takes the place of "Should just enable objects", since there are no
        // hidden objects left to enable and the scene has to be loaded again from its name on the
        // stack.
        Assert.Equal(["Loading Catalogue", "Loading scene Catalogue", "Going to unload Project"], Lines(world));
        Assert.NotNull(world.Context.Scenes.GetSceneByName("Catalogue"));
        Assert.Equal(["Catalogue"], switcher.Stack);
    }

    [Fact]
    public void pushing_the_screen_already_on_top_is_ignored_with_a_warning()
    {
        var (world, switcher) = Start();
        switcher.LoadInitialScene("Catalogue");
        Settle(world);

        switcher.OnPush("Catalogue");
        Settle(world);

        Assert.Equal(["Catalogue"], switcher.Stack);
        Assert.Contains("Scene Catalogue is already the current screen; the push is ignored.", world.Log.Messages);
        // The push must be refused before anything is hidden; otherwise the current screen would
        // vanish with no other to replace it.
        Assert.True(world.Context.Scenes.FindGameObject("List")!.ActiveSelf);
    }
}
