using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Logging;
using Engine.Storage;

namespace Engine.Platform;

/// <summary>Facts about the machine the viewer runs on, its directories, and opening web addresses.</summary>
public sealed class Device
{
    private const string DirectoryName = "arviewer";
    private const string DeviceIdFileName = "device-id";

    private readonly DeviceOptions m_Options;
    private readonly Logger m_Log;
    private readonly IUrlOpener m_UrlOpener;
    private readonly Lazy<string> m_PersistentDataPath;
    private readonly Lazy<string> m_CachePath;
    private readonly Lazy<string> m_DeviceUniqueIdentifier;

    /// <param name="urlOpener">Null opens addresses in the desktop's browser.</param>
    public Device(DeviceOptions options, Logger log, IUrlOpener? urlOpener = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(log);
        m_Options = options;
        m_Log = log;
        m_UrlOpener = urlOpener ?? new DesktopUrlOpener(log);
        ReachabilityOverride = options.Reachability;
        m_PersistentDataPath = new Lazy<string>(() => Created(ResolveDataPath(options)));
        m_CachePath = new Lazy<string>(() => Created(CacheDirectoryFor(options)));
        m_DeviceUniqueIdentifier = new Lazy<string>(LoadOrCreateDeviceId);
    }

    public string ApplicationIdentifier => m_Options.ApplicationIdentifier;

    /// <summary>"LinuxDesktop", "WindowsDesktop", "MacDesktop" or "Desktop", unless the settings name another.</summary>
    public string PlatformName => m_Options.PlatformName ?? DetectedPlatformName();

    /// <summary>When set, <see cref="InternetReachability"/> reports this instead of looking at the network.</summary>
    public NetworkReachability? ReachabilityOverride { get; set; }

    /// <summary>
    /// The override when there is one; otherwise a local network as soon as any interface other than
    /// loopback is up. Looked up on every read, so keep it out of per-frame code.
    /// </summary>
    public NetworkReachability InternetReachability => ReachabilityOverride ?? DetectReachability();

    /// <summary>A GUID made on the first run and kept in the data directory, so it stays the same across runs.</summary>
    public string DeviceUniqueIdentifier => m_DeviceUniqueIdentifier.Value;

    /// <summary>"Linux", "Windows", "MacOSX" or "Other".</summary>
    public string OperatingSystemFamily =>
        System.OperatingSystem.IsLinux() ? "Linux"
        : System.OperatingSystem.IsWindows() ? "Windows"
        : System.OperatingSystem.IsMacOS() ? "MacOSX"
        : "Other";

    /// <summary>The operating system's own description, such as "Linux 6.8.0-45-generic #45-Ubuntu SMP ...".</summary>
    public string OperatingSystem => RuntimeInformation.OSDescription;

    public bool IsDevelopmentBuild => m_Options.IsDevelopmentBuild;

    public bool IsEditor => m_Options.IsEditor;

    /// <summary>Where data that must survive restarts goes; created on first use.</summary>
    public string PersistentDataPath => m_PersistentDataPath.Value;

    /// <summary>Where downloads that can be fetched again go; created on first use.</summary>
    public string CachePath => m_CachePath.Value;

    /// <summary>The same directory as <see cref="CachePath"/>: the system may empty either at any time.</summary>
    public string TemporaryCachePath => m_CachePath.Value;

    /// <summary>
    /// Hands an absolute http or https address to the URL opener. Anything else (file:, javascript:,
    /// relative or malformed addresses) is refused with a warning, as content must not reach local files or scripts.
    /// </summary>
    /// <returns>Whether the address was handed over.</returns>
    public bool OpenUrl(string url)
    {
        if (!IsWebAddress(url, out var address))
        {
            m_Log.Warning($"Refused to open \"{LogRedaction.StripAccessToken(url ?? string.Empty)}\": only absolute http and https addresses can be opened.");
            return false;
        }

        m_Log.Info($"Opening {LogRedaction.StripAccessToken(address)}");
        m_UrlOpener.Open(address);
        return true;
    }

    private static bool IsWebAddress(string? url, out string address)
    {
        address = string.Empty;

        // Spaces and control characters are refused rather than trimmed or escaped, so the opener gets
        // exactly the text that was checked.
        if (string.IsNullOrEmpty(url) || url.Any(c => c <= ' ' || c == '\u007f')
            || !Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || uri.Host.Length == 0)
        {
            return false;
        }

        address = url;
        return true;
    }

    private static string DetectedPlatformName() =>
        System.OperatingSystem.IsLinux() ? "LinuxDesktop"
        : System.OperatingSystem.IsWindows() ? "WindowsDesktop"
        : System.OperatingSystem.IsMacOS() ? "MacDesktop"
        : "Desktop";

    private NetworkReachability DetectReachability()
    {
        try
        {
            var connected = NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
            return connected ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        }
        catch (NetworkInformationException e)
        {
            m_Log.Warning($"Network interfaces could not be listed ({e.Message}); reporting no network.");
            return NetworkReachability.NotReachable;
        }
    }

    /// <summary>
    /// Where a program keeps what it writes about its runs, such as its log: $XDG_STATE_HOME/arviewer, or
    /// ~/.local/state/arviewer. Apart from the data directory, which a run may be given for its own. Nothing is created.
    /// </summary>
    public static string StateDirectoryFor(DeviceOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return Path.Combine(UserFolders.StateHome(options.Environment), DirectoryName);
    }

    /// <summary>Where the cache of a device with these options lives; unlike <see cref="CachePath"/>, nothing is created.</summary>
    public static string CacheDirectoryFor(DeviceOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!string.IsNullOrEmpty(options.CacheDirectory))
        {
            return Path.GetFullPath(options.CacheDirectory);
        }

        if (!string.IsNullOrEmpty(options.DataDirectory))
        {
            return Path.Combine(Path.GetFullPath(options.DataDirectory), "cache");
        }

        return Path.Combine(UserFolders.CacheHome(options.Environment), DirectoryName);
    }

    /// <summary>Where the data directory of a device with these options lives; unlike <see cref="PersistentDataPath"/>, nothing is created.</summary>
    public static string DataDirectoryFor(DeviceOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return ResolveDataPath(options);
    }

    private static string ResolveDataPath(DeviceOptions options)
    {
        if (!string.IsNullOrEmpty(options.DataDirectory))
        {
            return Path.GetFullPath(options.DataDirectory);
        }

        return Path.Combine(UserFolders.DataHome(options.Environment), DirectoryName);
    }

    private string Created(string directory)
    {
        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Whoever writes there next reports its own failure; the path itself is still the right answer.
            m_Log.Warning($"Directory {directory} could not be created: {e.Message}");
        }

        return directory;
    }

    private string LoadOrCreateDeviceId()
    {
        var path = Path.Combine(PersistentDataPath, DeviceIdFileName);
        var created = Guid.NewGuid().ToString("D");
        var content = Encoding.UTF8.GetBytes(created + "\n");
        try
        {
            if (!File.Exists(path))
            {
                // Another process starting at the same moment may have been first; its id is the one to keep.
                if (AtomicFile.CreateNew(path, content))
                {
                    return created;
                }
            }

            var text = File.ReadAllText(path).Trim();
            if (Guid.TryParseExact(text, "D", out var stored))
            {
                return stored.ToString("D");
            }

            m_Log.Warning($"Device id file {path} does not hold a GUID; a new id replaces it.");
            AtomicFile.Replace(path, content);
            return created;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable file is left alone: it may hold the right id once the problem is fixed.
            m_Log.Warning($"Device id in {path} could not be read or saved ({e.Message}); this run uses a new one.");
            return created;
        }
    }
}
