namespace Engine.Animation;

/// <summary>A state of a controller: the clip it plays and how fast.</summary>
public sealed class AnimatorState
{
    public string Name = string.Empty;

    /// <summary>An asset (<c>{"asset": ...}</c>) or a clip written in place.</summary>
    public AnimationClip? Clip;

    public float Speed = 1f;
}
