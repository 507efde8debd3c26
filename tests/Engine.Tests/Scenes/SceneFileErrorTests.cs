/*
 * Checks that a faulty scene file is refused as a whole, with a message naming the fault. Each row
 * of BadScenes supplies a file's text and a fragment of the expected error; the single test writes
 * that text as scene Bad, loads it and inspects the operation, the loaded scenes and the journal.
 */
using Engine.Tests.Support;

namespace Engine.Tests.Scenes;

public class SceneFileErrorTests
{
    /// <summary>
    /// Besides broken JSON and missing fields, the rows cover settings that parse well but do not
    /// fit. A Wiring is refused where Peer takes a Recorder. GetType is refused as an operation
    /// although every .NET object has it. Say is refused in Clicked because that list passes no
    /// argument and the entry gives none.
    /// </summary>
    public static TheoryData<string, string> BadScenes => new()
    {
        { """{ "objects": [ { "name": "A", "components": [ { "type": "System.IO.File" } ] } ] }""", "unknown type \"System.IO.File\"" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Recorder", "settings": { "Nope": 1 } } ] } ] }""", "Recorder has no setting \"Nope\"" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Wiring", "settings": { "Peer": { "ref": "Missing" } } } ] } ] }""", "reference to \"Missing\"" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Wiring", "settings": { "Shared": { "asset": "values/None" } } } ] } ] }""", "asset \"values/None\" was not found" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Wiring", "settings": { "Clicked": [ { "target": { "ref": "A", "component": "Recorder" }, "operation": "Ping" } ] } } ] } ] }""", "has no Recorder" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Recorder" }, { "type": "Wiring", "settings": { "Clicked": [ { "target": { "ref": "A", "component": "Recorder" }, "operation": "GetType" } ] } } ] } ] }""", "no public operation \"GetType\"" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Recorder" }, { "type": "Wiring", "settings": { "Clicked": [ { "target": { "ref": "A", "component": "Recorder" }, "operation": "Pair" } ] } } ] } ] }""", "no public operation \"Pair\"" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Recorder" }, { "type": "Wiring", "settings": { "Clicked": [ { "target": { "ref": "A", "component": "Recorder" }, "operation": "Say" } ] } } ] } ] }""", "needs an argument" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Wiring", "settings": { "Count": "three" } } ] } ] }""", "Count: expected a number" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Wiring", "settings": { "Peer": { "ref": "A", "component": "Wiring" } } } ] } ] }""", "a Wiring is not a Recorder" },
        { """{ "objects": [ { "name": "A" }, """, "not valid JSON" },
        { """[ 1, 2 ]""", "a scene file is a JSON object with an \"objects\" array" },
        { """{ "objects": [ { "components": [] } ] }""", "needs a \"name\"" },
    };

    [Theory]
    [MemberData(nameof(BadScenes))]
    public void a_bad_scene_file_fails_to_load_with_an_error_that_says_why_and_nothing_wakes(string scene, string expected)
    {
        using var engine = TestEngine.WithContent(("scenes/Bad.scene.json", scene));

        // A bad file does not throw here: the failure comes back in the operation, with the scene
        // name and source ahead of the reason.
        var operation = engine.Load("Bad");

        Assert.False(operation.Succeeded);
        Assert.Contains(expected, operation.Error);
        Assert.StartsWith("Scene \"Bad\" from ", operation.Error);
        Assert.Empty(engine.Context.Scenes.LoadedScenes);
        // In several rows a valid Recorder precedes the faulty Wiring. An empty journal shows that
        // it was not woken before the fault was found.
        Assert.Empty(engine.Journal);
    }
}
