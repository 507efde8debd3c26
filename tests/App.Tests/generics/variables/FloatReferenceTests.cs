/*
 * Checks how a FloatReference picks between its own constant and a shared FloatVariable, both when
 * built in code and when filled from a scene file. UseConstant decides the source, and reading
 * Value or converting to float gives the same result. The tests in code use the world field, while
 * the scene tests build a local world over their own content folder.
 */
using Generics.Variables;

namespace App.Tests.Generics.Variables;

public class FloatReferenceTests
{
    private readonly TestWorld world = new();

    [Fact]
    public void A_new_reference_is_the_constant_zero()
    {
        var reference = new FloatReference();

        Assert.True(reference.UseConstant);
        Assert.Null(reference.Variable);
        Assert.Equal(0f, reference.Value);
        Assert.Equal(0f, (float)reference);
    }

    [Fact]
    public void A_reference_made_from_a_number_reads_that_number_even_with_a_variable_beside_it()
    {
        var variable = world.Create<FloatVariable>();
        variable.SetValue(5f);
        var reference = new FloatReference(2.5f) { Variable = variable };

        // The constructor argument leaves UseConstant true, so the variable's 5 is ignored.
        Assert.Equal(2.5f, reference.Value);
        Assert.Equal(2.5f, (float)reference);
    }

    [Fact]
    public void In_variable_mode_a_reference_follows_the_variable_as_it_changes()
    {
        var variable = world.Create<FloatVariable>();
        var reference = new FloatReference(2.5f) { UseConstant = false, Variable = variable };
        var seen = new List<float>();

        variable.SetValue(3f);
        // Adding the reference to a list of floats converts it on the spot, so the list keeps 3
        // when the variable later changes to 3 - 4 = -1.
        seen.Add(reference);
        variable.ApplyChange(-4f);
        seen.Add(reference.Value);

        Assert.Equal([3f, -1f], seen);
    }

    [Fact]
    public void In_variable_mode_without_a_variable_a_reference_reads_zero()
    {
        // The constant 2.5 is no fallback: once UseConstant is false, a missing variable reads as
        // 0.
        var reference = new FloatReference(2.5f) { UseConstant = false };

        Assert.Equal(0f, reference.Value);
    }

    [Fact]
    public void A_scene_file_can_point_a_reference_at_a_shared_variable()
    {
        using var content = new ContentFolder()
            .Asset("variables/Speed", """{"type": "FloatVariable"}""")
            .Scene("Refs", """
            {"objects": [{"name": "Holder", "components": [{"type": "ReferenceHolder", "settings": {
              "Speed": {"UseConstant": false, "Variable": {"asset": "variables/Speed"}}
            }}]}]}
            """);
        var world = new TestWorld(content);
        world.Load("Refs");
        var holder = world.Find<ReferenceHolder>("Holder");
        var speed = world.Context.Assets.Load<FloatVariable>("variables/Speed");

        speed.SetValue(2.5f);

        Assert.Same(speed, holder.Speed.Variable);
        // Only Speed is in the scene file. Fixed reads 0 and Untouched 7 without being set here,
        // so those values come from the holder itself and loading must leave them in place.
        Assert.Equal([2.5f, 0f, 7f], new float[] { holder.Speed, holder.Fixed, holder.Untouched });
    }

    [Fact]
    public void A_scene_file_can_write_a_constant()
    {
        using var content = new ContentFolder()
            .Scene("Refs", """
            {"objects": [{"name": "Holder", "components": [{"type": "ReferenceHolder", "settings": {
              "Fixed": {"ConstantValue": 2}
            }}]}]}
            """);
        var world = new TestWorld(content);
        world.Load("Refs");

        Assert.Equal(2f, world.Find<ReferenceHolder>("Holder").Fixed.Value);
    }
}
