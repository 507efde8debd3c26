/*
 * Tests one parameter value, passed as a double whatever the parameter's type, against the rule
 * Mode selects.
 */
namespace Engine.Animation;

/// <summary>A transition condition with its parameter resolved to an index.</summary>
internal sealed record GraphCondition(int Parameter, AnimatorParameterType Type, AnimatorConditionMode Mode, float Threshold)
{
    /// <summary>
    /// If and IfNot ignore Threshold, and a mode without its own arm tests inequality.
    /// </summary>
    public bool Holds(double value) => Mode switch
    {
        AnimatorConditionMode.If => value != 0,
        AnimatorConditionMode.IfNot => value == 0,
        AnimatorConditionMode.Greater => value > Threshold,
        AnimatorConditionMode.Less => value < Threshold,
        AnimatorConditionMode.Equals => value == Threshold,
        _ => value != Threshold,
    };
}
