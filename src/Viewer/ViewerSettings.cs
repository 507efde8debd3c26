/*
 * Holds the Viewer's option values together with the table that ties each option name to the
 * property it fills. The two load methods hand SettingsLoader a factory for a blank instance, and
 * each of the table's own rows reads and writes that instance through a getter and setter pair.
 * Those pairs receive the base Settings type, so Of casts back to this class before touching a
 * property. An option that nothing sets keeps its property's initial value, which makes null,
 * false or the initializer the default. Rows taken from the engine by name sit in the same table,
 * and their place in it decides the listed order.
 */
using Engine.Configuration;
using Engine.Platform;
using Engine.Vision.Sources;

namespace Viewer;

/// <summary>
/// The engine's settings and the Viewer's own: its device, log, run limits, window, camera and the
/// programs it hands addresses and pictures to. A new setting is a property and its row in the list below.
/// </summary>
public sealed class ViewerSettings : Settings
{
    // NOTE: the engine's settings sit among the Viewer's so --help and the sample file keep the order
    // users know: the server first, the transfer limits last.
    private static readonly IReadOnlyList<SettingDefinition> s_Definitions =
    [
        EngineDefinition("api-base"),
        EngineDefinition("access-token"),
        EngineDefinition("app-id"),
        SettingDefinition.OptionalText(
            new("data-dir", "Directory for preferences, the device id and the cache (default: $XDG_DATA_HOME/arviewer).") { ValueName = "DIR" },
            s => Of(s).DataDirectory, (s, v) => Of(s).DataDirectory = v),
        SettingDefinition.OptionalText(
            new("cache-dir", "Directory for the bundle cache (default: the cache folder of the data directory, or $XDG_CACHE_HOME/arviewer).") { ValueName = "DIR" },
            s => Of(s).CacheDirectory, (s, v) => Of(s).CacheDirectory = v),
        SettingDefinition.OptionalText(
            new("log-file", "Also write the log to this file.") { ValueName = "FILE" },
            s => Of(s).LogFile, (s, v) => Of(s).LogFile = v),
        SettingDefinition.Flag(
            new("headless", "Run without a window."),
            s => Of(s).Headless, (s, v) => Of(s).Headless = v),
        SettingDefinition.OptionalNumber(
            new("frames", "Run this many frames, then exit.") { ValueName = "N", Minimum = 0 },
            s => Of(s).Frames, (s, v) => Of(s).Frames = v),
        SettingDefinition.OptionalNumber(
            new("seconds", "Run this many seconds, then exit.") { ValueName = "N", Minimum = 0 },
            s => Of(s).Seconds, (s, v) => Of(s).Seconds = v),
        SettingDefinition.OptionalText(
            new("network", "Report this network state instead of the detected one.") { ValueName = "none|carrier|lan", AllowedValues = ["none", "carrier", "lan"] },
            s => Of(s).Reachability, (s, v) => Of(s).Reachability = v),
        SettingDefinition.Flag(
            new("development-build", "Behave as a development build."),
            s => Of(s).DevelopmentBuild, (s, v) => Of(s).DevelopmentBuild = v),
        SettingDefinition.Flag(
            new("editor", "Behave as if running inside the authoring tool."),
            s => Of(s).Editor, (s, v) => Of(s).Editor = v),
        SettingDefinition.Flag(
            new("simulate-notch", "Simulate a screen notch, to check the layout's safe area."),
            s => Of(s).SimulateNotch, (s, v) => Of(s).SimulateNotch = v),
        SettingDefinition.OptionalText(
            new("script", "Play this automation script (click, call, wait-log, wait-active, expect, wait-frames, wait, key, screenshot, dump-layout, resize, log, quit, fault).") { ValueName = "FILE" },
            s => Of(s).Script, (s, v) => Of(s).Script = v),
        SettingDefinition.OptionalText(
            new("frame-stats", "Write one line per frame to this file: where the frame's time went (for benchmarks).") { ValueName = "FILE" },
            s => Of(s).FrameStats, (s, v) => Of(s).FrameStats = v),
        SettingDefinition.Number(
            new("window-width", "Window width in pixels.") { ValueName = "PIXELS", Minimum = 1 },
            s => Of(s).WindowWidth, (s, v) => Of(s).WindowWidth = v),
        SettingDefinition.Number(
            new("window-height", "Window height in pixels.") { ValueName = "PIXELS", Minimum = 1 },
            s => Of(s).WindowHeight, (s, v) => Of(s).WindowHeight = v),
        SettingDefinition.Flag(
            new("multisampling", "Smooth the edges of 3D shapes (costly where the display is drawn in software)."),
            s => Of(s).Multisampling, (s, v) => Of(s).Multisampling = v),
        SettingDefinition.Text(
            new("camera", "Camera for AR pages: auto (a webcam when there is one, else the virtual camera), virtual, webcam, a video file or a folder of pictures.") { ValueName = "SOURCE" },
            s => Of(s).Camera, (s, v) => Of(s).Camera = v),
        SettingDefinition.Text(
            new("camera-resolution", "Picture size asked of a webcam and drawn by the virtual camera: auto (a webcam 1280x720 or its nearest, the virtual camera 640x480), 640x480 or 1280x720. A video file or pictures keep their own size.") { ValueName = "auto|640x480|1280x720", AllowedValues = ["auto", .. CameraSources.Resolutions] },
            s => Of(s).CameraResolution, (s, v) => Of(s).CameraResolution = v),
        SettingDefinition.OptionalText(
            new("open-command", "Program that opens web addresses (default: xdg-open, the desktop's handler).") { ValueName = "PROGRAM" },
            s => Of(s).OpenCommand, (s, v) => Of(s).OpenCommand = v),
        SettingDefinition.OptionalText(
            new("share-command", "Program that receives a shared picture's path (default: the desktop's handler for the file).") { ValueName = "PROGRAM" },
            s => Of(s).ShareCommand, (s, v) => Of(s).ShareCommand = v),
        EngineDefinition("connect-timeout"),
        EngineDefinition("idle-timeout"),
    ];

    /// <summary>
    /// Null when not given. The default path named in the option's help is not filled in here, so
    /// code that reads this must deal with null itself.
    /// </summary>
    public string? DataDirectory { get; set; }

    /// <summary>
    /// Null when not given. The help names two possible fallbacks, one of them inside the data
    /// directory, so the choice cannot be made from this property alone.
    /// </summary>
    public string? CacheDirectory { get; set; }

    /// <summary>
    /// Null means no log file. The file is an addition to the normal log, not a replacement for it.
    /// </summary>
    public string? LogFile { get; set; }

    public bool Headless { get; set; }

    /// <summary>
    /// Null is no limit, while 0 passes the row's minimum and is a real value, so test for null and
    /// not for zero. The minimum is stated in the table only; a direct assignment is not checked.
    /// </summary>
    public int? Frames { get; set; }

    /// <summary>
    /// Whole seconds, with the same meaning of null and 0 as Frames. Nothing here excludes setting
    /// both limits together.
    /// </summary>
    public int? Seconds { get; set; }

    /// <summary>
    /// Kept as the option's text so the table can read and write it unchanged; ReachabilityOverride
    /// turns it into the engine's value. Text other than none, carrier or lan, assigned directly,
    /// counts as null there and leaves the state to be detected.
    /// </summary>
    public string? Reachability { get; set; }

    public bool DevelopmentBuild { get; set; }

    public bool Editor { get; set; }

    public bool SimulateNotch { get; set; }

    public string? Script { get; set; }

    public string? FrameStats { get; set; }

    /// <summary>
    /// The initializer is the default that applies when no source names a width. The lower bound of
    /// 1 is stated in the option's row, not enforced by this setter.
    /// </summary>
    public int WindowWidth { get; set; } = 1280;

    public int WindowHeight { get; set; } = 720;

    /// <summary>
    /// Off unless asked for, because smoothing is costly where the display is drawn in software.
    /// </summary>
    public bool Multisampling { get; set; }

    /// <summary>
    /// The row lists no allowed values, because a file or folder path is as valid as the words
    /// auto, virtual and webcam. Telling a path from a word is left to the code that reads this.
    /// </summary>
    public string Camera { get; set; } = "auto";

    /// <summary>"auto" or one of <see cref="CameraSources.Resolutions"/>.</summary>
    public string CameraResolution { get; set; } = "auto";

    /// <summary>
    /// Null means the desktop's own handler is to be used.
    /// </summary>
    public string? OpenCommand { get; set; }

    public string? ShareCommand { get; set; }

    /// <summary>
    /// One static list serves all instances. That works because a row holds no values of its own:
    /// its getter and setter are given the instance to act on.
    /// </summary>
    public override IReadOnlyList<SettingDefinition> Definitions => s_Definitions;

    /// <summary><see cref="Reachability"/> as the device's value; null when it is to be detected.</summary>
    public NetworkReachability? ReachabilityOverride => Reachability switch
    {
        "none" => NetworkReachability.NotReachable,
        "carrier" => NetworkReachability.ReachableViaCarrierDataNetwork,
        "lan" => NetworkReachability.ReachableViaLocalAreaNetwork,
        _ => null,
    };

    /// <summary>Reads the Viewer's settings from this process's command line, environment and viewer.json files.</summary>
    public static ViewerSettings LoadForProcess(IReadOnlyList<string> args) =>
        (ViewerSettings)SettingsLoader.LoadForProcess(args, static () => new ViewerSettings());

    /// <inheritdoc cref="SettingsLoader.Load(IReadOnlyList{string}, IReadOnlyList{string}, IDictionary{string, string?}, Func{Settings})"/>
    public static ViewerSettings Load(IReadOnlyList<string> args, IReadOnlyList<string> configFiles, IDictionary<string, string?> environment) =>
        (ViewerSettings)SettingsLoader.Load(args, configFiles, environment, static () => new ViewerSettings());

    /// <summary>
    /// Throws InvalidCastException for any other kind of Settings. Both load methods create a
    /// ViewerSettings, so the rows get the right type as long as this table is used with this
    /// class.
    /// </summary>
    private static ViewerSettings Of(Settings settings) => (ViewerSettings)settings;
}
