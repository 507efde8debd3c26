namespace Engine.Animation;

/// <summary>A named value of a controller that code sets and transition conditions read.</summary>
public sealed class AnimatorParameter
{
    public string Name = string.Empty;

    public AnimatorParameterType Type;

    /// <summary>The value at the start and after a reset: a flag for bools and triggers, a number otherwise; none means false or 0.</summary>
    public object? Default;
}
