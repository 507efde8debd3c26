namespace Engine.Animation;

/// <summary>Small helpers so messages read as sentences.</summary>
internal static class Wording
{
    /// <summary>"a Bool", "an Int".</summary>
    public static string A(object word)
    {
        var text = word.ToString() ?? string.Empty;
        return (text.Length > 0 && "AEIOUaeiou".Contains(text[0]) ? "an " : "a ") + text;
    }
}
