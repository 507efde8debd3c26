/// <summary>Which way a screen change goes.</summary>
public enum TransitionType
{
    Push = 0,
    Pop = 1,
}
