namespace Engine.Animation;

/// <summary>One test of a transition on one parameter.</summary>
public sealed class AnimatorCondition
{
    public string Parameter = string.Empty;

    public AnimatorConditionMode Mode;

    /// <summary>What Greater, Less, Equals and NotEqual compare with; If and IfNot ignore it.</summary>
    public float Threshold;
}
