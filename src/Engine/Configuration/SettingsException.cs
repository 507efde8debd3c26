namespace Engine.Configuration;

/// <summary>
/// The settings could not be loaded: a value that does not parse, an unknown option, a broken viewer.json
/// or an address that breaks the rules. The message names where the value came from and never holds the access token.
/// </summary>
public sealed class SettingsException : Exception
{
    public SettingsException(string message)
        : base(message)
    {
    }
}
