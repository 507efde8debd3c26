/*
 * Checks which button a mouse click reaches, on the scene that UiFixture builds. A click takes two
 * engine steps, press then release, with the input set in the loop's input phase. The buttons'
 * click lists write to the engine's journal, and an empty journal means that no click list ran.
 * The point (60, 40) lies on the button that logs "Label.Ping", and (1000, 600) on Inner.
 */
using System.Numerics;
using Engine.Input;
using Engine.Tests.Support;
using Engine.UI;

namespace Engine.Tests.UI;

public class PointerTests
{
    /// <summary>
    /// Press and release go into separate frames, and each handler is removed after its step, so a
    /// second Click in the same test starts from a released button.
    /// </summary>
    private static void Click(TestEngine engine, Vector2 at)
    {
        engine.Context.Loop.InputPhase += Press;
        engine.Host.Step();
        engine.Context.Loop.InputPhase -= Press;
        engine.Context.Loop.InputPhase += Release;
        engine.Host.Step();
        engine.Context.Loop.InputPhase -= Release;

        void Press()
        {
            engine.Context.Input.MoveMouse(at);
            engine.Context.Input.SetMouseButton(MouseButton.Left, true);
        }

        void Release() => engine.Context.Input.SetMouseButton(MouseButton.Left, false);
    }

    [Fact]
    public void a_click_on_a_button_runs_its_click_list_once()
    {
        using var engine = UiFixture.Create();

        Click(engine, new Vector2(60, 40));

        Assert.Equal(["Label.Ping"], engine.Journal);
    }

    [Fact]
    public void a_click_lands_on_the_top_most_element_and_an_inactive_cover_lets_it_through()
    {
        using var engine = UiFixture.Create();
        var cover = engine.Context.Scenes.LoadedScenes[0].GetRootGameObjects()[0].Transform.Find("Cover")!.GameObject;

        cover.SetActive(true);
        engine.Host.Step();
        Click(engine, new Vector2(60, 40));
        // The cover swallowed this click, so the single entry expected at the end can only come
        // from the second one.
        Assert.Empty(engine.Journal);

        cover.SetActive(false);
        engine.Host.Step();
        Click(engine, new Vector2(60, 40));
        Assert.Equal(["Label.Ping"], engine.Journal);
    }

    /// <summary>
    /// The "none" row proves that the point really hits Inner; without it, the two locked rows
    /// would also pass if the click missed.
    /// </summary>
    [Theory]
    [InlineData("button", false)]
    [InlineData("group", false)]
    [InlineData("none", true)]
    public void a_button_that_is_not_interactable_or_in_a_locked_group_ignores_clicks(string locked, bool clicks)
    {
        using var engine = UiFixture.Create();
        var scenes = engine.Context.Scenes;
        if (locked == "button")
        {
            scenes.FindGameObject("Inner")!.GetComponent<Button>()!.Interactable = false;
        }
        else if (locked == "group")
        {
            scenes.FindGameObject("Group")!.GetComponent<CanvasGroup>()!.Interactable = false;
        }

        Click(engine, new Vector2(1000, 600));

        Assert.Equal(clicks ? ["Label.Say inner"] : [], engine.Journal);
    }

    [Fact]
    public void a_disabled_button_shows_its_disabled_colour()
    {
        using var engine = UiFixture.Create();
        var button = engine.Context.Scenes.FindGameObject("Inner")!.GetComponent<Button>()!;

        button.Interactable = false;
        engine.Host.Step();

        // One step is enough for the full disabled colour to be on the image.
        Assert.Equal(button.Colors.Disabled, button.GetComponent<Image>()!.Tint);
    }

    [Fact]
    public void pressing_on_one_button_and_releasing_on_another_clicks_neither()
    {
        // Click cannot be used here, because the pointer has to move between press and release.
        using var engine = UiFixture.Create();
        engine.Context.Loop.InputPhase += Press;
        engine.Host.Step();
        engine.Context.Loop.InputPhase -= Press;
        engine.Context.Loop.InputPhase += Release;
        engine.Host.Step();

        Assert.Empty(engine.Journal);

        void Press()
        {
            engine.Context.Input.MoveMouse(new Vector2(60, 40));
            engine.Context.Input.SetMouseButton(MouseButton.Left, true);
        }

        void Release()
        {
            // The pointer moves before the button goes up, in the same frame, so the release falls
            // on Inner although the press was on the other button.
            engine.Context.Input.MoveMouse(new Vector2(1000, 600));
            engine.Context.Input.SetMouseButton(MouseButton.Left, false);
        }
    }
}
