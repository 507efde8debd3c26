namespace Engine.Configuration;

/// <summary>What <see cref="CommandLineReader"/> needs to know about an option name.</summary>
public enum OptionForm
{
    /// <summary>Not an option of this program: the reader stops with "Unknown option".</summary>
    Unknown,

    /// <summary>Alone it means "true"; it may take a true/false word.</summary>
    Switch,

    /// <summary>Takes a value, as the next argument or after an equals sign.</summary>
    WithValue,
}
