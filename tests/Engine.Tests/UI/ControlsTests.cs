/*
 * Drives a scroll view, a slider and a text link with simulated mouse input in one shared scene.
 * Engine() loads the scene on an 800 × 600 screen, and each call of Frame feeds one batch of input
 * into one engine step, so a gesture is a series of Frame calls. Mouse position and button state
 * carry over from one frame to the next. Results are read from the components, or from the journal
 * that the slider's listener writes to.
 */
using System.Numerics;
using Engine.Input;
using Engine.Tests.Support;
using Engine.UI;

namespace Engine.Tests.UI;

public class ControlsTests
{
    /// <summary>
    /// The content is 250 high in a viewport of 100, which leaves 150 to scroll. The slider spans x
    /// 300 to 400 for values up to 10, so 10 px make one step.
    /// </summary>
    private const string Scene = """
        { "objects": [ { "name": "Canvas", "rect": {}, "components": [ { "type": "Canvas" } ], "children": [
            { "name": "Scroll", "rect": { "anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "sizeDelta": [200, 100] },
              "components": [ { "type": "Image" }, { "type": "RectMask" },
                              { "type": "ScrollRect", "settings": { "Content": { "ref": "Canvas/Scroll/Content", "component": "RectTransform" }, "ScrollSensitivity": 30 } } ],
              "children": [ { "name": "Content", "rect": { "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [0, 250] } } ] },
            { "name": "Volume", "rect": { "anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "anchoredPosition": [300, 0], "sizeDelta": [100, 20] },
              "components": [ { "type": "Image" },
                              { "type": "Slider", "settings": { "MaxValue": 10, "WholeNumbers": true, "FillRect": { "ref": "Canvas/Volume/Fill", "component": "RectTransform" },
                                                                "OnValueChanged": [ { "target": { "ref": "Canvas/Volume", "component": "QuietRecorder" }, "operation": "Scale" } ] } },
                              { "type": "QuietRecorder" } ],
              "children": [ { "name": "Fill", "rect": {}, "components": [ { "type": "Image" } ] } ] },
            { "name": "Info", "rect": { "anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "anchoredPosition": [0, -200], "sizeDelta": [400, 40] },
              "components": [ { "type": "TextLabel", "settings": { "Text": "Buy <link=\"https://tickets\">tickets</link> now", "FontSize": 20 } } ] }
        ] } ] }
        """;

    private static TestEngine Engine()
    {
        var engine = TestEngine.WithContent(("scenes/Controls.scene.json", Scene));
        engine.Context.Screen.SetSize(800, 600);
        engine.LoadOk("Controls");
        engine.Host.Step();
        // Drops whatever was logged while loading, so that a test's journal holds only what its
        // own input caused.
        engine.ClearJournal();
        return engine;
    }

    /// <summary>
    /// Runs the input inside the loop's input phase of a single step. The handler is removed
    /// afterwards; left in place, it would repeat the same scroll or press in later frames.
    /// </summary>
    private static void Frame(TestEngine engine, Action<InputState> input)
    {
        void Apply() => input(engine.Context.Input);
        engine.Context.Loop.InputPhase += Apply;
        engine.Host.Step();
        engine.Context.Loop.InputPhase -= Apply;
    }

    [Fact]
    public void the_wheel_scrolls_the_content_and_stops_at_its_ends()
    {
        using var engine = Engine();
        var scroll = engine.Context.Scenes.FindGameObject("Scroll")!.GetComponent<ScrollRect>()!;

        // Two notches down at a sensitivity of 30 move the content up by 60.
        Frame(engine, i => { i.MoveMouse(new Vector2(50, 50)); i.Scroll(-2); });
        Assert.Equal(60f, scroll.Content!.AnchoredPosition.Y);

        // Another 300 would make 360, but the position stops at 250 - 100 = 150. The normalized
        // position is 0 at the bottom and 1 at the top.
        Frame(engine, i => i.Scroll(-10));
        Assert.Equal(150f, scroll.Content.AnchoredPosition.Y);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition);

        Frame(engine, i => i.Scroll(20));
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);
    }

    [Fact]
    public void dragging_the_content_moves_it_with_the_pointer()
    {
        using var engine = Engine();
        var scroll = engine.Context.Scenes.FindGameObject("Scroll")!.GetComponent<ScrollRect>()!;

        // The pointer goes up from 80 to 40 in two moves, and the content follows by the full 40,
        // with nothing lost when the drag begins.
        Frame(engine, i => { i.MoveMouse(new Vector2(50, 80)); i.SetMouseButton(MouseButton.Left, true); });
        Frame(engine, i => i.MoveMouse(new Vector2(50, 60)));
        Frame(engine, i => i.MoveMouse(new Vector2(50, 40)));
        Frame(engine, i => i.SetMouseButton(MouseButton.Left, false));

        Assert.Equal(40f, scroll.Content!.AnchoredPosition.Y);
    }

    [Fact]
    public void pressing_a_slider_sets_its_value_rounded_and_tells_its_listeners_once_per_change()
    {
        using var engine = Engine();
        var slider = engine.Context.Scenes.FindGameObject("Volume")!.GetComponent<Slider>()!;

        // x 372 is 72 of the slider's 100 px, so 7.2 of 10, rounded to 7.
        Frame(engine, i => { i.MoveMouse(new Vector2(372, 10)); i.SetMouseButton(MouseButton.Left, true); });
        Frame(engine, i => i.SetMouseButton(MouseButton.Left, false));
        // Setting 7 again is no change and stays silent, as does SetValueWithoutNotify. The 30 is
        // clamped to 10 and reported as 10, so the journal holds two entries.
        slider.Value = 7f;
        slider.SetValueWithoutNotify(3f);
        slider.Value = 30f;

        Assert.Equal(10f, slider.Value);
        Assert.Equal(["Volume.Scale 7", "Volume.Scale 10"], engine.Journal);
        // The fill is checked after another frame; at 10 of 10 its right anchor is 1.
        engine.Host.Step();
        Assert.Equal(new Vector2(1, 1), slider.FillRect!.AnchorMax);
    }

    [Fact]
    public void a_link_in_a_text_is_found_under_the_pointer_where_it_was_drawn()
    {
        using var engine = Engine();
        var label = engine.Context.Scenes.FindGameObject("Info")!.GetComponent<TextLabel>()!;

        // The headless backend measures half the font size per character: "Buy " is 40 px wide.
        Assert.Equal("https://tickets", label.FindLinkAt(new Vector2(45, 210)));
        // "tickets" covers x 40 to 110 at 10 px per character, so 100 is on the link and 20 is on
        // "Buy". The label's top is at y 200, which puts 210 in its line.
        Assert.Equal(0, label.FindLinkIndex(new Vector2(100, 210)));
        Assert.Equal(-1, label.FindLinkIndex(new Vector2(20, 210)));
        Assert.Equal(["https://tickets"], label.LinkIds);
    }
}
