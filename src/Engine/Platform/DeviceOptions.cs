namespace Engine.Platform;

/// <summary>What the settings decide about the <see cref="Device"/>; null means "detect it".</summary>
public sealed record DeviceOptions
{
    public string ApplicationIdentifier { get; init; } = "nl.arviewer.brochure";

    /// <summary>Replaces the detected platform name, such as "LinuxDesktop".</summary>
    public string? PlatformName { get; init; }

    /// <summary>Replaces the detected reachability; <see cref="Device.ReachabilityOverride"/> can change it later.</summary>
    public NetworkReachability? Reachability { get; init; }

    /// <summary>
    /// Replaces the persistent data directory. The cache then lives in its "cache" subdirectory, so a
    /// run pointed at a folder writes nowhere else.
    /// </summary>
    public string? DataDirectory { get; init; }

    /// <summary>Replaces the cache directory (where content bundles are kept).</summary>
    public string? CacheDirectory { get; init; }

    public bool IsDevelopmentBuild { get; init; }

    public bool IsEditor { get; init; }

    /// <summary>The variables to read XDG_DATA_HOME, XDG_CACHE_HOME and HOME from; null reads the process's own.</summary>
    public IDictionary<string, string?>? Environment { get; init; }
}
