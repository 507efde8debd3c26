/*
 * Supplies a small user interface scene and an engine already running it, so that a test can start
 * from a settled layout. Create writes the scene into the engine's content, sizes the screen,
 * loads the scene and runs one frame, in that order. Each call builds a new engine, which the
 * caller owns and should dispose.
 */
using Engine.Tests.Support;

namespace Engine.Tests.UI;

/// <summary>A 1280 × 720 screen with an overlay canvas laid out for 1280 × 720, read from a scene file.</summary>
internal static class UiFixture
{
    /// <summary>
    /// Ok hangs 10 units in from the top left corner and Group sits in the bottom right one. Cover
    /// spans the whole canvas but starts inactive, so a test has to activate it before it can
    /// matter. Both buttons target the recorder on Ok's Label, with Ping for one and Say "inner"
    /// for the other, so the journal tells them apart.
    /// </summary>
    public const string Scene = """
        { "objects": [
            { "name": "Canvas", "rect": {}, "components": [ { "type": "Canvas", "settings": { "ReferenceResolution": [640, 360] } } ],
              "children": [
                { "name": "Back", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                  "components": [ { "type": "Image", "settings": { "Color": "#202020" } } ] },
                { "name": "Ok", "rect": { "anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "anchoredPosition": [10, -10], "sizeDelta": [100, 40] },
                  "components": [
                    { "type": "Image" },
                    { "type": "Button", "settings": { "OnClick": [ { "target": { "ref": "Canvas/Ok/Label", "component": "Recorder" }, "operation": "Ping" } ] } } ],
                  "children": [ { "name": "Label", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                                  "components": [ { "type": "TextLabel", "settings": { "Text": "OK" } }, { "type": "QuietRecorder" } ] } ] },
                { "name": "Cover", "active": false, "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                  "components": [ { "type": "Image", "settings": { "Color": "#00000080" } } ] },
                { "name": "Group", "rect": { "anchorMin": [1, 0], "anchorMax": [1, 0], "pivot": [1, 0], "sizeDelta": [200, 100] },
                  "components": [ { "type": "CanvasGroup" } ],
                  "children": [ { "name": "Inner", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                                  "components": [ { "type": "Image" }, { "type": "Button", "settings": { "OnClick": [ { "target": { "ref": "Canvas/Ok/Label", "component": "Recorder" }, "operation": "Say", "argument": "inner" } ] } } ] } ] }
              ] }
        ] }
        """;

    public static TestEngine Create()
    {
        var engine = TestEngine.WithContent(("scenes/Ui.scene.json", Scene));
        engine.Context.Screen.SetSize(1280, 720);
        engine.LoadOk("Ui");
        engine.Host.Step();
        // Whatever the load and the first frame recorded is dropped here, so a test's journal
        // holds just what the test itself caused.
        engine.ClearJournal();
        return engine;
    }
}
