/*
 * Checks the components that push variables into the UI: ImageFillSetter to an image's fill,
 * SliderSetter to a slider and TextReplacer to a label. The first three tests share the Hud scene,
 * and the rest spawn a single setter by hand to vary its range, its update mode or its missing
 * target. Fills and sliders are read after the host has stepped, whereas label text is also read
 * straight after enabling, because TextReplacer writes at that moment.
 */
using Engine.UI;
using Generics.Variables;

namespace App.Tests.Generics.Variables;

public class DisplaySetterTests : IDisposable
{
    /// <summary>
    /// The fill setter's Variable is a FloatReference, which starts in constant mode, so
    /// UseConstant has to be false for the asset to be read. Unwired has a slider at 2 but no
    /// Variable on its setter, a setup that must stay silent.
    /// </summary>
    private readonly ContentFolder content = new ContentFolder()
        .Asset("variables/Progress", """{"type": "FloatVariable", "settings": {"Value": 42}}""")
        .Asset("variables/Volume", """{"type": "FloatVariable", "settings": {"Value": 3.5}}""")
        .Asset("text/Title", """{"type": "StringVariable", "settings": {"value": "Brochure"}}""")
        .Scene("Hud", """
        {
          "objects": [
            {"name": "Canvas", "rect": {}, "components": [{"type": "Canvas"}], "children": [
              {"name": "Progress", "rect": {}, "components": [
                {"type": "Image", "settings": {"Fill": "Horizontal"}},
                {"type": "ImageFillSetter", "settings": {
                  "Variable": {"UseConstant": false, "Variable": {"asset": "variables/Progress"}},
                  "Min": {"ConstantValue": 0},
                  "Max": {"ConstantValue": 100},
                  "Image": {"ref": "Canvas/Progress", "component": "Image"}
                }}
              ]},
              {"name": "Volume", "rect": {}, "components": [
                {"type": "Slider", "settings": {"MaxValue": 10}},
                {"type": "SliderSetter", "settings": {"Slider": {"ref": "Canvas/Volume", "component": "Slider"}, "Variable": {"asset": "variables/Volume"}}}
              ]},
              {"name": "Unwired", "rect": {}, "components": [
                {"type": "Slider", "settings": {"MaxValue": 10, "Value": 2}},
                {"type": "SliderSetter", "settings": {"Slider": {"ref": "Canvas/Unwired", "component": "Slider"}}}
              ]},
              {"name": "Title", "rect": {}, "components": [
                {"type": "TextLabel"},
                {"type": "TextReplacer", "settings": {"Text": {"ref": "Canvas/Title", "component": "TextLabel"}, "Variable": {"asset": "text/Title"}}}
              ]}
            ]}
          ]
        }
        """);

    public void Dispose() => content.Dispose();

    [Fact]
    public void A_scene_shows_its_variables_on_the_fill_the_slider_and_the_label()
    {
        var world = new TestWorld(content);
        world.Load("Hud");
        world.Host.Step();

        Assert.Equal(0.42f, world.Find<Image>("Progress").FillAmount, 5);
        Assert.Equal(3.5f, world.Find<Slider>("Volume").Value);
        Assert.Equal("Brochure", world.Find<TextLabel>("Title").Text);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void The_fill_and_the_slider_follow_their_variables_every_frame()
    {
        var world = new TestWorld(content);
        world.Load("Hud");
        var progress = world.Context.Assets.Load<FloatVariable>("variables/Progress");
        var volume = world.Context.Assets.Load<FloatVariable>("variables/Volume");

        // The values change after loading, so what was shown at load time can't satisfy the
        // assertions; the next frame has to copy them again.
        progress.Value = 100f;
        volume.Value = 7f;
        world.Host.Step();

        Assert.Equal(1f, world.Find<Image>("Progress").FillAmount);
        Assert.Equal(7f, world.Find<Slider>("Volume").Value);
    }

    [Fact]
    public void A_slider_setter_without_a_variable_leaves_its_slider_alone_without_complaint()
    {
        var world = new TestWorld(content);
        world.Load("Hud");
        world.Host.RunFrames(3);

        // A setter that took the missing variable as 0 would move the slider away from 2. The
        // whole log is checked here, not just the errors, so even a warning would fail.
        Assert.Equal(2f, world.Find<Slider>("Unwired").Value);
        Assert.Empty(world.Log.Messages);
    }

    /// <summary>
    /// The fill is (value - min) / (max - min), held between 0 and 1. The range may run backwards:
    /// from 10 to 0, a value of 2.5 gives -7.5 / -10 = 0.75. When min equals max there is nothing
    /// to divide by, and the fill is 0 even for a value above the range.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, 50f, 0.5f)]
    [InlineData(0f, 100f, -5f, 0f)]
    [InlineData(0f, 100f, 150f, 1f)]
    [InlineData(10f, 0f, 2.5f, 0.75f)]
    [InlineData(5f, 5f, 5f, 0f)]
    [InlineData(5f, 5f, -100f, 0f)]
    [InlineData(5f, 5f, 100f, 0f)]
    public void An_image_fill_is_where_the_value_lies_between_min_and_max_and_empty_for_an_empty_range(
        float min, float max, float value, float expected)
    {
        var world = new TestWorld();
        var image = world.Context.CreateGameObject("Bar", rectTransform: true).AddComponent<Image>();
        world.Spawn<ImageFillSetter>("Setter", s =>
        {
            s.Image = image;
            s.Min = new FloatReference(min);
            s.Max = new FloatReference(max);
            s.Variable = new FloatReference(value);
        });

        world.Host.Step();

        Assert.Equal(expected, image.FillAmount, 5);
    }

    /// <summary>
    /// With AlwaysUpdate false, the two later frames leave "first" on the label; with it true, they
    /// bring in "second".
    /// </summary>
    [Theory]
    [InlineData(false, "first")]
    [InlineData(true, "second")]
    public void A_text_replacer_shows_the_text_when_enabled_and_follows_it_only_when_told_to(bool alwaysUpdate, string shown)
    {
        var world = new TestWorld();
        var text = world.Create<StringVariable>();
        text.Value = "first";
        var label = world.Context.CreateGameObject("Label", rectTransform: true).AddComponent<TextLabel>();
        world.Spawn<TextReplacer>("Replacer", r =>
        {
            r.Text = label;
            r.Variable = text;
            r.AlwaysUpdate = alwaysUpdate;
        });
        // Taken before any frame is run, so "first" must have been written while Spawn enabled the
        // component, after the callback had set Text and Variable.
        var onEnable = label.Text;

        text.Value = "second";
        world.Host.RunFrames(2);

        Assert.Equal(["first", shown], new[] { onEnable, label.Text });
    }

    [Fact]
    public void A_text_replacer_shows_the_current_text_again_each_time_it_is_enabled()
    {
        var world = new TestWorld();
        var text = world.Create<StringVariable>();
        var label = world.Context.CreateGameObject("Label", rectTransform: true).AddComponent<TextLabel>();
        var replacer = world.Spawn<TextReplacer>("Replacer", r =>
        {
            r.Text = label;
            r.Variable = text;
        });

        text.Value = "later";
        // Nothing steps the host here, so the new text can only reach the label through the switch
        // back to enabled.
        replacer.Enabled = false;
        replacer.Enabled = true;

        Assert.Equal("later", label.Text);
    }

    [Fact]
    public void A_fill_setter_without_an_image_says_so_once_and_the_frames_go_on()
    {
        var world = new TestWorld();
        // The empty callback leaves Image unset, and running three frames shows that the error
        // isn't repeated per frame.
        world.Spawn<ImageFillSetter>("Setter", _ => { });

        world.Host.RunFrames(3);

        Assert.Equal(["ImageFillSetter on \"Setter\" has no Image set, so it does nothing."], world.Errors);
    }
}
