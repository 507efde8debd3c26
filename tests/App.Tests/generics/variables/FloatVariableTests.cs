/*
 * Checks that SetValue and ApplyChange, when given a FloatVariable, use its value at the moment of
 * the call and keep no link to it. Both tests change the source afterwards to prove that.
 */
using Generics.Variables;

namespace App.Tests.Generics.Variables;

public class FloatVariableTests
{
    private readonly TestWorld world = new();

    [Fact]
    public void Setting_from_another_variable_copies_its_value_once()
    {
        var source = world.Create<FloatVariable>("Source");
        var target = world.Create<FloatVariable>("Target");
        source.SetValue(4f);

        target.SetValue(source);
        source.SetValue(9f);

        Assert.Equal(4f, target.Value);
    }

    [Theory]
    [InlineData(10f, 2.5f, 12.5f)]
    [InlineData(10f, -12f, -2f)]
    [InlineData(0f, 0f, 0f)]
    public void Applying_a_change_adds_it_whether_written_or_taken_from_a_variable(float start, float amount, float expected)
    {
        var byNumber = world.Create<FloatVariable>();
        var byVariable = world.Create<FloatVariable>();
        var amountVariable = world.Create<FloatVariable>();
        byNumber.SetValue(start);
        byVariable.SetValue(start);
        amountVariable.SetValue(amount);

        byNumber.ApplyChange(amount);
        byVariable.ApplyChange(amountVariable);
        // For 10 and 2.5 both targets already hold 12.5; a kept link to the amount would now show
        // up as 110.
        amountVariable.SetValue(100f);

        Assert.Equal(expected, byNumber.Value);
        Assert.Equal(expected, byVariable.Value);
    }
}
