/*
 * Tests how settings in a scene file reach a component, and how the callback lists configured
 * there behave when invoked. The Wired scene gives Hub a Wiring whose settings point to its child
 * Spoke and to a Counter asset; the tests load it, fetch the Wiring and check its values or invoke
 * Clicked and Texts. The Counter is one instance per path for the whole run, so changes to its
 * Value are seen by all its users.
 */
using System.Numerics;
using Engine.Tests.Support;

namespace Engine.Tests.Serialization;

public class SceneSettingsTests
{
    /// <summary>
    /// Peer asks for a Recorder and is met by Spoke's QuietRecorder, so a reference may name a base
    /// type. Clicked mixes entries without an argument and with constants on a component, an asset
    /// and an object. In Texts the invocation argument comes in as well.
    /// </summary>
    private const string Scene = """
        { "objects": [
            { "name": "Hub", "components": [
                { "type": "Recorder" },
                { "type": "Wiring", "settings": {
                    "Count": 3, "Ratio": 1.25, "Label": "hello", "Flag": true, "Offset": [1, 2, 3],
                    "Words": ["a", "b"],
                    "Peer": { "ref": "Hub/Spoke", "component": "Recorder" },
                    "Target": { "ref": "Hub/Spoke" },
                    "Shared": { "asset": "values/Counter" },
                    "Nested": { "Level": 4, "Owner": { "ref": "Hub" } },
                    "m_Secret": "stored",
                    "Clicked": [
                        { "target": { "ref": "Hub/Spoke", "component": "Recorder" }, "operation": "Ping" },
                        { "target": { "ref": "Hub/Spoke", "component": "Recorder" }, "operation": "Say", "argument": "constant" },
                        { "target": { "asset": "values/Counter" }, "operation": "Add", "argument": 5 },
                        { "target": { "ref": "Hub/Spoke" }, "operation": "SetActive", "argument": false }
                    ],
                    "Texts": [
                        { "target": { "ref": "Hub/Spoke", "component": "Recorder" }, "operation": "Say" },
                        { "target": { "ref": "Hub/Spoke", "component": "Recorder" }, "operation": "Say", "argument": "fixed" },
                        { "target": { "ref": "Hub/Spoke", "component": "Recorder" }, "operation": "Ping" }
                    ]
                } }
              ],
              "children": [ { "name": "Spoke", "components": [ { "type": "QuietRecorder" } ] } ] }
        ] }
        """;

    /// <summary>
    /// The Counter's Next names its own path. Loading must hand out the instance already being
    /// built for that path, or it would recurse without end.
    /// </summary>
    private static TestEngine Engine() => TestEngine.WithContent(
        ("scenes/Wired.scene.json", Scene),
        ("scenes/Also.scene.json", """{ "objects": [ { "name": "Elsewhere", "components": [ { "type": "Wiring", "settings": { "Shared": { "asset": "values/Counter" } } } ] } ] }"""),
        ("assets/values/Counter.asset.json", """{ "type": "Counter", "settings": { "Value": 10, "Next": { "asset": "values/Counter" } } }"""));

    [Fact]
    public void settings_of_every_kind_are_read_into_the_component()
    {
        using var engine = Engine();
        engine.LoadOk("Wired");
        var wiring = engine.Context.Scenes.FindGameObject("Hub")!.GetComponent<Wiring>()!;
        var spoke = engine.Context.Scenes.FindGameObject("Spoke")!;

        Assert.Equal(3, wiring.Count);
        Assert.Equal(1.25f, wiring.Ratio);
        Assert.Equal("hello", wiring.Label);
        Assert.True(wiring.Flag);
        Assert.Equal(new Vector3(1, 2, 3), wiring.Offset);
        Assert.Equal(["a", "b"], wiring.Words);
        Assert.Same(spoke.GetComponent<QuietRecorder>(), wiring.Peer);
        Assert.Same(spoke, wiring.Target);
        Assert.Equal(4, wiring.Nested.Level);
        // Owner refers to Hub without naming a component, so the component is chosen by the type
        // of the field.
        Assert.Same(wiring.GameObject.GetComponent<Recorder>(), wiring.Nested.Owner);
        Assert.Equal("stored", wiring.Secret);
        Assert.Equal(10, wiring.Shared!.Value);
        Assert.Same(wiring.Shared, wiring.Shared.Next);
    }

    [Fact]
    public void configured_entries_run_in_order_with_none_constant_or_the_invocation_argument()
    {
        using var engine = Engine();
        engine.LoadOk("Wired");
        var wiring = engine.Context.Scenes.FindGameObject("Hub")!.GetComponent<Wiring>()!;
        var runtime = new List<string>();
        wiring.Texts.AddListener(s => runtime.Add(s));
        engine.ClearJournal();

        wiring.Texts.Invoke("dynamic");
        wiring.Clicked.Invoke();

        // Texts gives the first three entries: Say without a constant takes "dynamic", "fixed"
        // replaces it, and Ping drops it. Clicked gives the rest, and its last entry deactivates
        // Spoke, hence the OnDisable.
        Assert.Equal(["Spoke.Say dynamic", "Spoke.Say fixed", "Spoke.Ping", "Spoke.Ping", "Spoke.Say constant", "Spoke.OnDisable"], engine.Journal);
        Assert.Equal(["dynamic"], runtime);
        // The asset starts at 10 and the Add entry brings its constant 5.
        Assert.Equal(15, wiring.Shared!.Value);
        // Spoke is inactive by now, so it is reached through Hub's transform, not by a scene
        // lookup.
        Assert.False(engine.Context.Scenes.FindGameObject("Hub")!.Transform.Find("Spoke")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void a_data_asset_has_one_instance_per_path_for_the_whole_run()
    {
        using var engine = Engine();
        var first = engine.LoadOk("Wired").GetRootGameObjects()[0].GetComponent<Wiring>()!.Shared!;
        // Unloading the only scene that uses the asset must not drop it. The next scene and a
        // direct Load get the same object, and its load hook has run once in all.
        engine.Context.Scenes.UnloadSceneAsync("Wired");
        engine.Host.Step();
        var again = engine.LoadOk("Also").GetRootGameObjects()[0].GetComponent<Wiring>()!.Shared!;

        Assert.Same(first, again);
        Assert.Same(first, engine.Context.Assets.Load<Counter>("values/Counter"));
        Assert.Equal(1, first.LoadedCalls);
    }

    [Fact]
    public void an_entry_on_a_destroyed_target_is_skipped()
    {
        using var engine = Engine();
        engine.LoadOk("Wired");
        var hub = engine.Context.Scenes.FindGameObject("Hub")!;
        engine.Context.Destroy(hub.Transform.Find("Spoke")!.GameObject);
        // The destruction is carried out before the journal is cleared, so Spoke's own closing
        // events do not blur the result. All entries of Texts target Spoke, so nothing may be
        // noted.
        engine.Host.Step();
        engine.ClearJournal();

        hub.GetComponent<Wiring>()!.Texts.Invoke("x");

        Assert.Empty(engine.Journal);
        Assert.Empty(engine.Errors);
    }

    [Fact]
    public void an_exception_in_an_entry_is_logged_and_the_later_entries_still_run()
    {
        using var engine = TestEngine.WithContent(("scenes/S.scene.json", """
            { "objects": [ { "name": "A", "components": [
                { "type": "Thrower" },
                { "type": "QuietRecorder" },
                { "type": "Wiring", "settings": { "Clicked": [
                    { "target": { "ref": "A", "component": "Thrower" }, "operation": "Fail" },
                    { "target": { "ref": "A", "component": "QuietRecorder" }, "operation": "Ping" } ] } } ] } ] }
            """));
        engine.LoadOk("S");
        engine.ClearJournal();

        // Invoke does not pass the exception on. Fail comes first in the list, so the later Ping
        // shows that the run continues, and the log names the operation and the object.
        engine.Context.Scenes.FindGameObject("A")!.GetComponent<Wiring>()!.Clicked.Invoke();

        Assert.Equal(["A.Ping"], engine.Journal);
        Assert.Contains(engine.Errors, e => e.Contains("Thrower.Fail on \"A\" threw InvalidOperationException: no"));
    }
}
