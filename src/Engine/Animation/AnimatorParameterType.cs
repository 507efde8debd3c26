namespace Engine.Animation;

public enum AnimatorParameterType
{
    Bool,

    /// <summary>A flag that the first transition using it resets.</summary>
    Trigger,

    Float,

    Int,
}
