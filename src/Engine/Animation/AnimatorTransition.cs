namespace Engine.Animation;

/// <summary>A move from one state (or from any state) to another when all conditions hold and, if asked, the exit time was reached.</summary>
public sealed class AnimatorTransition
{
    public const string AnyState = "Any";

    /// <summary>A state name, or "Any" for a transition checked from every state.</summary>
    public string From = string.Empty;

    public string To = string.Empty;

    public List<AnimatorCondition> Conditions = [];

    public bool HasExitTime;

    /// <summary>Normalized time of the state the transition leaves at which it may be taken; 1 is the end of its clip.</summary>
    public float ExitTime = 1f;

    /// <summary>Seconds of crossfade; 0 switches at once.</summary>
    public float Duration;
}
