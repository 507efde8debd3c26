/*
 * Tests what a clone shares with its template and what it gets for itself. Instantiate copies an
 * object with its children and settings; references into the copied tree are redirected to the
 * copies, while references to other objects and to assets are kept. The first test takes its
 * template from a scene file, the others build one in code with CreateTemplate.
 */
using Engine.Callbacks;
using Engine.Tests.Support;

namespace Engine.Tests.Serialization;

public class InstantiateTests
{
    /// <summary>
    /// Template is inactive, so loading the scene wakes nothing in it. Its settings mix the kinds
    /// of reference a copy must tell apart: Peer, Nested.Owner and the Clicked target point inside
    /// the template, Target points at a sibling root, and Shared names an asset.
    /// </summary>
    private const string Scene = """
        { "objects": [
            { "name": "Outside", "components": [ { "type": "QuietRecorder" } ] },
            { "name": "Template", "active": false, "components": [
                { "type": "Wiring", "settings": {
                    "Label": "tile", "Words": ["x"],
                    "Peer": { "ref": "Template/Inner", "component": "QuietRecorder" },
                    "Target": { "ref": "Outside" },
                    "Shared": { "asset": "values/Counter" },
                    "Nested": { "Owner": { "ref": "Template/Inner", "component": "QuietRecorder" } },
                    "Clicked": [ { "target": { "ref": "Template/Inner", "component": "QuietRecorder" }, "operation": "Ping" } ]
                } } ],
              "children": [ { "name": "Inner", "components": [ { "type": "QuietRecorder" } ] } ] },
            { "name": "Parent" }
        ] }
        """;

    [Fact]
    public void a_clone_points_inside_itself_keeps_outside_references_and_wakes()
    {
        using var engine = TestEngine.WithContent(
            ("scenes/S.scene.json", Scene),
            ("assets/values/Counter.asset.json", """{ "type": "Counter" }"""));
        engine.LoadOk("S");
        var scenes = engine.Context.Scenes;
        // The template is taken by its position among the roots, because FindGameObject does not
        // return inactive objects.
        var template = scenes.LoadedScenes[0].GetRootGameObjects()[1];
        var original = template.GetComponent<Wiring>()!;
        var parent = scenes.FindGameObject("Parent")!;
        engine.ClearJournal();

        var clone = engine.Context.Instantiate(template, parent.Transform);
        // The clone is as inactive as its template, so Inner's Awake and OnEnable come only with
        // this call.
        clone.SetActive(true);
        var copy = clone.GetComponent<Wiring>()!;
        var inner = clone.Transform.Find("Inner")!.GameObject.GetComponent<QuietRecorder>();

        Assert.Equal("Template(Clone)", clone.Name);
        Assert.Same(parent.Transform, clone.Transform.Parent);
        Assert.Same(inner, copy.Peer);
        Assert.Same(inner, copy.Nested.Owner);
        // Plain nested objects and lists are copied, so changing them on the clone leaves the
        // template alone. Shared above them is one asset for both.
        Assert.NotSame(original.Nested, copy.Nested);
        Assert.Same(scenes.FindGameObject("Outside"), copy.Target);
        Assert.Same(original.Shared, copy.Shared);
        Assert.NotSame(original.Words, copy.Words);
        Assert.Equal(["x"], copy.Words);
        Assert.Equal(["Inner.Awake", "Inner.OnEnable"], engine.Journal);

        engine.ClearJournal();
        copy.Clicked.Invoke();
        Assert.Equal(["Inner.Ping"], engine.Journal);
    }

    [Fact]
    public void instantiating_an_active_template_runs_awake_and_on_enable_before_returning()
    {
        using var engine = TestEngine.WithScene();
        var template = engine.Context.CreateTemplate("Prefab");
        template.AddComponent<QuietRecorder>();
        engine.Context.CreateGameObject("Child", null);

        var clone = engine.Context.Instantiate(template);

        // No frame is stepped, so these entries must come from within Instantiate. The template is
        // active too but adds none of its own, as it belongs to no scene.
        Assert.Equal(["Prefab(Clone).Awake", "Prefab(Clone).OnEnable"], engine.Journal);
        Assert.Contains(clone, engine.Context.Scenes.ActiveScene!.GetRootGameObjects());
        Assert.Null(template.Scene);
    }

    [Fact]
    public void runtime_listeners_are_not_copied()
    {
        using var engine = TestEngine.WithScene();
        var template = engine.Context.CreateTemplate("Prefab");
        var wiring = template.AddComponent<Wiring>();
        var calls = 0;
        wiring.Clicked.AddListener(() => calls++);

        // Passing a component clones its whole object and returns the matching component of the
        // clone. Its Clicked is a working list that simply lacks the listener added in code.
        var clone = engine.Context.Instantiate(wiring);
        clone.Clicked.Invoke();

        Assert.Equal(0, calls);
        Assert.IsType<CallbackList>(clone.Clicked);
    }
}
