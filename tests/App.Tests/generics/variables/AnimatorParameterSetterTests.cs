/*
 * Checks that AnimatorParameterSetter copies a FloatVariable into the animator parameter chosen by
 * ParameterName. One test loads a whole scene from JSON; the other spawns the components by hand
 * and takes only the controller and the variable from the content folder. Both step the host to
 * let the copy happen, then read the animator and the warnings in the log.
 */
using Engine.Animation;
using Generics.Variables;

namespace App.Tests.Generics.Variables;

public class AnimatorParameterSetterTests : IDisposable
{
    /// <summary>
    /// The setter is given both ParameterName and parameterHash; the name alone has to pick Speed,
    /// so 12345 must have no effect. Heat is a second float that nothing writes, which would expose
    /// a value sent to the wrong parameter.
    /// </summary>
    private readonly ContentFolder content = new ContentFolder()
        .Asset("anim/Dial", """
        {"type": "AnimatorController", "settings": {
          "Parameters": [{"Name": "Speed", "Type": "Float"}, {"Name": "Heat", "Type": "Float"}],
          "States": [{"Name": "Idle", "Clip": {"Length": 1, "Loop": true}}],
          "DefaultState": "Idle"
        }}
        """)
        .Asset("variables/Speed", """{"type": "FloatVariable", "settings": {"Value": 0.75}}""")
        .Scene("Dial", """
        {
          "objects": [
            {"name": "Dial", "components": [
              {"type": "Animator", "settings": {"Controller": {"asset": "anim/Dial"}}},
              {"type": "AnimatorParameterSetter", "settings": {
                "Variable": {"asset": "variables/Speed"},
                "Animator": {"ref": "Dial", "component": "Animator"},
                "ParameterName": "Speed",
                "parameterHash": 12345
              }}
            ]}
          ]
        }
        """);

    public void Dispose() => content.Dispose();

    [Fact]
    public void The_named_float_parameter_follows_the_variable_every_frame_whatever_id_the_scene_stored()
    {
        var world = new TestWorld(content);
        world.Load("Dial");
        var animator = world.Find<Animator>("Dial");
        var speed = world.Context.Assets.Load<FloatVariable>("variables/Speed");
        world.Host.Step();
        var seen = new List<float> { animator.GetFloat("Speed") };

        speed.Value = 2f;
        world.Host.Step();
        seen.Add(animator.GetFloat("Speed"));

        Assert.Equal([0.75f, 2f], seen);
        Assert.Equal(0f, animator.GetFloat("Heat"));
        Assert.Empty(world.Log.MessagesAt(Engine.Logging.LogLevel.Warning));
    }

    [Fact]
    public void A_name_the_controller_does_not_have_is_warned_about_once_by_the_animator()
    {
        var world = new TestWorld(content);
        world.Context.Scenes.CreateScene("Test");
        var animator = world.Spawn<Animator>("Dial", a => a.Controller = world.Context.Assets.Load<AnimatorController>("anim/Dial"));
        world.Spawn<AnimatorParameterSetter>("Setter", s =>
        {
            s.Animator = animator;
            s.Variable = world.Context.Assets.Load<FloatVariable>("variables/Speed");
            // The controller has Speed and Heat but no Sped, so three frames must give a single
            // warning, and Speed keeps 0 instead of taking the variable's 0.75.
            s.ParameterName = "Sped";
        });

        world.Host.RunFrames(3);

        Assert.Single(world.Log.MessagesAt(Engine.Logging.LogLevel.Warning));
        Assert.Equal(0f, animator.GetFloat("Speed"));
    }
}
