namespace Engine.Configuration;

/// <summary>
/// The names and rules of one setting. From the name "api-base" come the option <c>--api-base</c>, the
/// variable <c>ARVIEWER_API_BASE</c> and the viewer.json key <c>apiBase</c>.
/// </summary>
public sealed class SettingInfo
{
    public SettingInfo(string name, string description)
    {
        Name = name;
        Description = description;
    }

    /// <summary>Lower-case words joined by dashes.</summary>
    public string Name { get; }

    /// <summary>One line for the usage text.</summary>
    public string Description { get; }

    /// <summary>What the value is called in the usage text, such as "URL" or "N".</summary>
    public string? ValueName { get; init; }

    /// <summary>The value is never shown: not in messages, not in the description of the settings.</summary>
    public bool Secret { get; init; }

    /// <summary>For a text setting, the only values it takes (compared ignoring case and stored in lower case).</summary>
    public string[]? AllowedValues { get; init; }

    /// <summary>For a number setting, the smallest value it takes.</summary>
    public int Minimum { get; init; } = int.MinValue;
}
