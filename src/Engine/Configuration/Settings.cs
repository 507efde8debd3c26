using Engine.Logging;
using Engine.Platform;

namespace Engine.Configuration;

/// <summary>
/// Everything the viewer can be told at start-up. A new setting is one property with a
/// <see cref="SettingAttribute"/>; <see cref="SettingsLoader"/> then reads it from viewer.json, the
/// environment and the command line, and <see cref="SettingsLoader.Usage"/> lists it.
/// </summary>
public sealed class Settings
{
    [Setting("api-base", "Content server address; empty uses the embedded demo server.", ValueName = "URL")]
    public string ApiBaseUrl { get; set; } = "";

    [Setting("access-token", "Access token for the content server.", ValueName = "TOKEN", Secret = true)]
    public string AccessToken { get; set; } = "";

    [Setting("app-id", "Identifier of the application whose content is shown.", ValueName = "ID")]
    public string ApplicationIdentifier { get; set; } = "nl.arviewer.brochure";

    [Setting("data-dir", "Directory for preferences, the device id and the cache (default: $XDG_DATA_HOME/arviewer).", ValueName = "DIR")]
    public string? DataDirectory { get; set; }

    [Setting("cache-dir", "Directory for the bundle cache (default: the cache folder of the data directory, or $XDG_CACHE_HOME/arviewer).", ValueName = "DIR")]
    public string? CacheDirectory { get; set; }

    [Setting("log-file", "Also write the log to this file.", ValueName = "FILE")]
    public string? LogFile { get; set; }

    [Setting("headless", "Run without a window.")]
    public bool Headless { get; set; }

    [Setting("frames", "Run this many frames, then exit.", ValueName = "N", Minimum = 0)]
    public int? Frames { get; set; }

    [Setting("seconds", "Run this many seconds, then exit.", ValueName = "N", Minimum = 0)]
    public int? Seconds { get; set; }

    [Setting("network", "Report this network state instead of the detected one.", ValueName = "none|carrier|lan", AllowedValues = ["none", "carrier", "lan"])]
    public string? Reachability { get; set; }

    [Setting("development-build", "Behave as a development build.")]
    public bool DevelopmentBuild { get; set; }

    [Setting("editor", "Behave as if running inside the authoring tool.")]
    public bool Editor { get; set; }

    [Setting("simulate-notch", "Simulate a screen notch, to check the layout's safe area.")]
    public bool SimulateNotch { get; set; }

    [Setting("script", "Play this automation script (click, call, wait-log, wait-frames, wait, key, screenshot, quit).", ValueName = "FILE")]
    public string? Script { get; set; }

    [Setting("window-width", "Window width in pixels.", ValueName = "PIXELS", Minimum = 1)]
    public int WindowWidth { get; set; } = 1280;

    [Setting("window-height", "Window height in pixels.", ValueName = "PIXELS", Minimum = 1)]
    public int WindowHeight { get; set; } = 720;

    [Setting("multisampling", "Smooth the edges of 3D shapes (costly where the display is drawn in software).")]
    public bool Multisampling { get; set; }

    [Setting("camera", "Camera for AR pages: auto (a webcam when there is one, else the virtual camera), virtual, webcam, a video file or a folder of pictures.", ValueName = "SOURCE")]
    public string Camera { get; set; } = "auto";

    [Setting("open-command", "Program that opens web addresses (default: xdg-open, the desktop's handler).", ValueName = "PROGRAM")]
    public string? OpenCommand { get; set; }

    [Setting("share-command", "Program that receives a shared picture's path (default: the desktop's handler for the file).", ValueName = "PROGRAM")]
    public string? ShareCommand { get; set; }

    /// <summary>--help was given: show <see cref="SettingsLoader.Usage"/> and exit. The other settings are the defaults then.</summary>
    public bool HelpRequested { get; set; }

    /// <summary>The viewer.json files that were read, lowest priority first.</summary>
    public IReadOnlyList<string> ConfigFiles { get; set; } = [];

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
