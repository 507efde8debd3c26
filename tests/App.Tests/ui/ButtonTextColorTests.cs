/*
 * Checks that ButtonTextColor keeps a label's colour in step with the button above it. The tests
 * load one scene, change the interactable state of the button or of its canvas group, and run a
 * frame before reading the label, since the colour is applied by a frame update. A second label
 * with no button above it covers the error path.
 */
using App.Tests.Generics;
using Engine.Rendering;
using Engine.UI;

namespace App.Tests.Ui;

public class ButtonTextColorTests : IDisposable
{
    /// <summary>
    /// Must match the Disabled colour of the Download button in the scene below, or the comparison
    /// fails.
    /// </summary>
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 0.5f);

    /// <summary>
    /// Label sits two levels below its button, with Frame between them, so the search must go past
    /// the direct parent. It starts out black, so white after loading proves that the component
    /// wrote the colour.
    /// </summary>
    private readonly ContentFolder content = new ContentFolder()
        .Scene("Buttons", """
        {
          "objects": [
            {"name": "Canvas", "rect": {}, "components": [{"type": "Canvas"}], "children": [
              {"name": "Group", "rect": {}, "components": [{"type": "CanvasGroup"}], "children": [
                {"name": "Download", "rect": {}, "components": [
                  {"type": "Image"},
                  {"type": "Button", "settings": {"Colors": {"Disabled": [0.5, 0.5, 0.5, 0.5]}}}
                ], "children": [
                  {"name": "Frame", "rect": {}, "children": [
                    {"name": "Label", "rect": {}, "components": [{"type": "TextLabel", "settings": {"Color": "#000000"}}, {"type": "ButtonTextColor"}]}
                  ]}
                ]}
              ]},
              {"name": "Loose", "rect": {}, "components": [{"type": "TextLabel"}, {"type": "ButtonTextColor"}]}
            ]}
          ]
        }
        """);

    public void Dispose() => content.Dispose();

    [Fact]
    public void The_label_is_white_while_its_button_is_interactable_and_takes_the_disabled_colour_within_a_frame_otherwise()
    {
        var world = new TestWorld(content);
        world.Load("Buttons");
        var label = world.Find<TextLabel>("Label");
        var button = world.Find<Button>("Download");
        var group = world.Find<CanvasGroup>("Group");
        var seen = new List<Color> { label.Color };

        button.Interactable = false;
        world.Host.Step();
        seen.Add(label.Color);

        button.Interactable = true;
        world.Host.Step();
        seen.Add(label.Color);

        // The button's own flag is still true here; only the group above it blocks interaction,
        // and the label must turn grey all the same.
        group.Interactable = false;
        world.Host.Step();
        seen.Add(label.Color);

        Assert.Equal([Color.White, Grey, Color.White, Grey], seen);
    }

    [Fact]
    public void A_label_without_a_button_above_it_is_reported_once_and_left_as_it_is()
    {
        var world = new TestWorld(content);
        world.Load("Buttons");
        // Further frames after the load would repeat the message if it were written on each
        // update.
        world.Host.RunFrames(3);

        Assert.Equal(
            ["ButtonTextColor on \"Loose\" needs a text label on its object and a button on it or above it, so it colours nothing."],
            world.Errors);
    }
}
