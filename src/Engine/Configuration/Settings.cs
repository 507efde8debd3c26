using Engine.Logging;

namespace Engine.Configuration;

/// <summary>
/// What the engine and the app on it can be told at start-up. A new setting is a property and its row in
/// <see cref="EngineDefinitions"/>; <see cref="SettingsLoader"/> then reads it from viewer.json, the
/// environment and the command line, and <see cref="SettingsLoader.Usage"/> lists it. A program with
/// settings of its own derives its record from this one and lists them in <see cref="Definitions"/>.
/// </summary>
public class Settings
{
    public string ApiBaseUrl { get; set; } = "";

    public string AccessToken { get; set; } = "";

    public string ApplicationIdentifier { get; set; } = "nl.arviewer.brochure";

    /// <summary>Seconds a web request may take to reach the server before it fails with "Request timeout".</summary>
    public int ConnectTimeout { get; set; } = 15;

    /// <summary>Seconds a web request may go without receiving a byte (headers or body) before it fails with "Request timeout".</summary>
    public int IdleTimeout { get; set; } = 30;

    /// <summary>--help was given: show <see cref="SettingsLoader.Usage"/> and exit. The other settings are the defaults then.</summary>
    public bool HelpRequested { get; set; }

    /// <summary>--version was given: show <see cref="ProductVersion"/> and exit. The other settings are the defaults then.</summary>
    public bool VersionRequested { get; set; }

    /// <summary>The viewer.json files that were read, lowest priority first.</summary>
    public IReadOnlyList<string> ConfigFiles { get; set; } = [];

    /// <summary>
    /// The engine's settings with their names and rules. Written out rather than found by reflection:
    /// the settings are read before the window opens, and reflection's first use costs more start-up
    /// time than the whole rest of reading them.
    /// </summary>
    public static IReadOnlyList<SettingDefinition> EngineDefinitions { get; } =
    [
        SettingDefinition.Text(
            new("api-base", "Content server address; empty uses the embedded demo server.") { ValueName = "URL" },
            s => s.ApiBaseUrl, (s, v) => s.ApiBaseUrl = v),
        SettingDefinition.Text(
            new("access-token", "Access token for the content server.") { ValueName = "TOKEN", Secret = true },
            s => s.AccessToken, (s, v) => s.AccessToken = v),
        SettingDefinition.Text(
            new("app-id", "Identifier of the application whose content is shown.") { ValueName = "ID" },
            s => s.ApplicationIdentifier, (s, v) => s.ApplicationIdentifier = v),
        SettingDefinition.Number(
            new("connect-timeout", "Seconds a download may take to reach the server before it fails.") { ValueName = "SECONDS", Minimum = 1 },
            s => s.ConnectTimeout, (s, v) => s.ConnectTimeout = v),
        SettingDefinition.Number(
            new("idle-timeout", "Seconds a download may go without receiving anything before it fails.") { ValueName = "SECONDS", Minimum = 1 },
            s => s.IdleTimeout, (s, v) => s.IdleTimeout = v),
    ];

    /// <summary>
    /// Every setting this record holds, in the order the usage text lists them: a derived record lists
    /// the engine's among its own, each once.
    /// </summary>
    public virtual IReadOnlyList<SettingDefinition> Definitions => EngineDefinitions;

    /// <summary>The engine's setting called <paramref name="name"/>, for a derived record's list.</summary>
    public static SettingDefinition EngineDefinition(string name) =>
        EngineDefinitions.FirstOrDefault(d => d.Info.Name == name)
        ?? throw new ArgumentException($"The engine has no setting \"{name}\".", nameof(name));

    /// <summary>All settings on one line for the log; the access token shows only as "(set)" or "(not set)".</summary>
    public string Describe()
    {
        var text = string.Join(", ", Definitions.Select(d => d.JsonKey + "=" + d.Display(this)));

        // A token pasted into some other setting by mistake must not reach the log either.
        return AccessToken.Length == 0 ? text : text.Replace(AccessToken, "(access token)", StringComparison.Ordinal);
    }

    public override string ToString() => Describe();

    /// <summary>
    /// A text as messages may show it: an address loses its user name, password and access token.
    /// </summary>
    internal static string SafeText(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.IsFile)
        {
            return LogRedaction.RedactAccessTokens(text);
        }

        if (uri.UserInfo.Length > 0)
        {
            text = uri.GetComponents(UriComponents.AbsoluteUri & ~UriComponents.UserInfo, UriFormat.UriEscaped);
        }

        return LogRedaction.StripAccessToken(text);
    }
}
