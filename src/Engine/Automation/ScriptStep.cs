namespace Engine.Automation;

/// <summary>One line of an automation script: the command, its arguments, and where it stood.</summary>
public sealed record ScriptStep(int Line, string Command, IReadOnlyList<string> Arguments, string Text)
{
    public override string ToString() => $"line {Line} \"{Text}\"";
}
