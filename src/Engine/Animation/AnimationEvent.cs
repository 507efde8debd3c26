namespace Engine.Animation;

/// <summary>An operation a clip calls on the animated object's behaviours when its time is passed.</summary>
public sealed class AnimationEvent
{
    public float Time;

    public string Operation = string.Empty;

    /// <summary>Nothing, a text, a number, a flag or an engine object (an asset, say).</summary>
    public object? Argument;
}
