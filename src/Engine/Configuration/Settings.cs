using Engine.Logging;
using Engine.Platform;

namespace Engine.Configuration;

/// <summary>
/// Everything the viewer can be told at start-up. A new setting is a property and its row in
/// <see cref="Definitions"/>; <see cref="SettingsLoader"/> then reads it from viewer.json, the
/// environment and the command line, and <see cref="SettingsLoader.Usage"/> lists it.
/// </summary>
public sealed class Settings
{
    public string ApiBaseUrl { get; set; } = "";

    public string AccessToken { get; set; } = "";

    public string ApplicationIdentifier { get; set; } = "nl.arviewer.brochure";

    public string? DataDirectory { get; set; }

    public string? CacheDirectory { get; set; }

    public string? LogFile { get; set; }

    public bool Headless { get; set; }

    public int? Frames { get; set; }

    public int? Seconds { get; set; }

    public string? Reachability { get; set; }

    public bool DevelopmentBuild { get; set; }

    public bool Editor { get; set; }

    public bool SimulateNotch { get; set; }

    public string? Script { get; set; }

    public string? FrameStats { get; set; }

    public int WindowWidth { get; set; } = 1280;

    public int WindowHeight { get; set; } = 720;

    public bool Multisampling { get; set; }

    public string Camera { get; set; } = "auto";

    public string? OpenCommand { get; set; }

    public string? ShareCommand { get; set; }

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
    /// Every setting with its names and rules, in the order the usage text lists them. Written out
    /// rather than found by reflection: the settings are read before the window opens, and reflection's
    /// first use costs more start-up time than the whole rest of reading them.
    /// </summary>
    internal static IReadOnlyList<SettingDefinition> Definitions { get; } =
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
        SettingDefinition.OptionalText(
            new("data-dir", "Directory for preferences, the device id and the cache (default: $XDG_DATA_HOME/arviewer).") { ValueName = "DIR" },
            s => s.DataDirectory, (s, v) => s.DataDirectory = v),
        SettingDefinition.OptionalText(
            new("cache-dir", "Directory for the bundle cache (default: the cache folder of the data directory, or $XDG_CACHE_HOME/arviewer).") { ValueName = "DIR" },
            s => s.CacheDirectory, (s, v) => s.CacheDirectory = v),
        SettingDefinition.OptionalText(
            new("log-file", "Also write the log to this file.") { ValueName = "FILE" },
            s => s.LogFile, (s, v) => s.LogFile = v),
        SettingDefinition.Flag(
            new("headless", "Run without a window."),
            s => s.Headless, (s, v) => s.Headless = v),
        SettingDefinition.OptionalNumber(
            new("frames", "Run this many frames, then exit.") { ValueName = "N", Minimum = 0 },
            s => s.Frames, (s, v) => s.Frames = v),
        SettingDefinition.OptionalNumber(
            new("seconds", "Run this many seconds, then exit.") { ValueName = "N", Minimum = 0 },
            s => s.Seconds, (s, v) => s.Seconds = v),
        SettingDefinition.OptionalText(
            new("network", "Report this network state instead of the detected one.") { ValueName = "none|carrier|lan", AllowedValues = ["none", "carrier", "lan"] },
            s => s.Reachability, (s, v) => s.Reachability = v),
        SettingDefinition.Flag(
            new("development-build", "Behave as a development build."),
            s => s.DevelopmentBuild, (s, v) => s.DevelopmentBuild = v),
        SettingDefinition.Flag(
            new("editor", "Behave as if running inside the authoring tool."),
            s => s.Editor, (s, v) => s.Editor = v),
        SettingDefinition.Flag(
            new("simulate-notch", "Simulate a screen notch, to check the layout's safe area."),
            s => s.SimulateNotch, (s, v) => s.SimulateNotch = v),
        SettingDefinition.OptionalText(
            new("script", "Play this automation script (click, call, wait-log, wait-active, expect, wait-frames, wait, key, screenshot, dump-layout, resize, log, quit, fault).") { ValueName = "FILE" },
            s => s.Script, (s, v) => s.Script = v),
        SettingDefinition.OptionalText(
            new("frame-stats", "Write one line per frame to this file: where the frame's time went (for benchmarks).") { ValueName = "FILE" },
            s => s.FrameStats, (s, v) => s.FrameStats = v),
        SettingDefinition.Number(
            new("window-width", "Window width in pixels.") { ValueName = "PIXELS", Minimum = 1 },
            s => s.WindowWidth, (s, v) => s.WindowWidth = v),
        SettingDefinition.Number(
            new("window-height", "Window height in pixels.") { ValueName = "PIXELS", Minimum = 1 },
            s => s.WindowHeight, (s, v) => s.WindowHeight = v),
        SettingDefinition.Flag(
            new("multisampling", "Smooth the edges of 3D shapes (costly where the display is drawn in software)."),
            s => s.Multisampling, (s, v) => s.Multisampling = v),
        SettingDefinition.Text(
            new("camera", "Camera for AR pages: auto (a webcam when there is one, else the virtual camera), virtual, webcam, a video file or a folder of pictures.") { ValueName = "SOURCE" },
            s => s.Camera, (s, v) => s.Camera = v),
        SettingDefinition.OptionalText(
            new("open-command", "Program that opens web addresses (default: xdg-open, the desktop's handler).") { ValueName = "PROGRAM" },
            s => s.OpenCommand, (s, v) => s.OpenCommand = v),
        SettingDefinition.OptionalText(
            new("share-command", "Program that receives a shared picture's path (default: the desktop's handler for the file).") { ValueName = "PROGRAM" },
            s => s.ShareCommand, (s, v) => s.ShareCommand = v),
        SettingDefinition.Number(
            new("connect-timeout", "Seconds a download may take to reach the server before it fails.") { ValueName = "SECONDS", Minimum = 1 },
            s => s.ConnectTimeout, (s, v) => s.ConnectTimeout = v),
        SettingDefinition.Number(
            new("idle-timeout", "Seconds a download may go without receiving anything before it fails.") { ValueName = "SECONDS", Minimum = 1 },
            s => s.IdleTimeout, (s, v) => s.IdleTimeout = v),
    ];

    /// <summary><see cref="Reachability"/> as the device's value; null when it is to be detected.</summary>
    public NetworkReachability? ReachabilityOverride => Reachability switch
    {
        "none" => NetworkReachability.NotReachable,
        "carrier" => NetworkReachability.ReachableViaCarrierDataNetwork,
        "lan" => NetworkReachability.ReachableViaLocalAreaNetwork,
        _ => null,
    };

    /// <summary>All settings on one line for the log; the access token shows only as "(set)" or "(not set)".</summary>
    public string Describe()
    {
        var text = string.Join(", ", SettingDefinition.All.Select(d => d.JsonKey + "=" + d.Display(this)));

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
