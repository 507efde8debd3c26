namespace Engine.Animation;

/// <summary>A transition with its target state and parameters resolved to indexes.</summary>
internal sealed record GraphTransition(AnimatorTransition Source, int To, GraphCondition[] Conditions);
