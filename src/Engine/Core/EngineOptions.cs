using Engine.Analytics;
using Engine.Audio;
using Engine.Configuration;
using Engine.Logging;
using Engine.Platform;
using Engine.Registry;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Storage;

namespace Engine.Core;

/// <summary>What a host decides when it builds an engine.</summary>
public sealed record EngineOptions
{
    public Logger? Log { get; init; }

    public ComponentRegistry? Registry { get; init; }

    public IReadOnlyList<IContentSource> ContentSources { get; init; } = [];

    /// <summary>The machine; null gives one whose data directory is a fresh temporary folder and which opens no browser.</summary>
    public Device? Device { get; init; }

    /// <summary>The preference store; null keeps it in the device's data directory.</summary>
    public PreferenceStore? Prefs { get; init; }

    /// <summary>The drawing backend; null draws nothing (headless).</summary>
    public IGraphics? Graphics { get; init; }

    /// <summary>The settings of the run; null gives the defaults.</summary>
    public Settings? Settings { get; init; }

    /// <summary>Where sound is played; null plays nothing (a machine without sound, tests).</summary>
    public IAudioBackend? Audio { get; init; }

    /// <summary>Where screens and events are reported; null reports nothing and its check says unavailable.</summary>
    public IAnalyticsBackend? Analytics { get; init; }

    /// <summary>Makes the image tracker an AR camera starts; null means this host recognises nothing.</summary>
    public Func<Tracking.ITrackerBackend>? Tracker { get; init; }

    /// <summary>Decodes the video players' sources; null gives one that reports every source as unplayable.</summary>
    public Video.IVideoBackend? Video { get; init; }

    /// <summary>Hands files to other apps; null remembers what it was given and shares nothing.</summary>
    public IShareSheet? ShareSheet { get; init; }

    /// <summary>Fixes the random sequence, for repeatable tests.</summary>
    public int? RandomSeed { get; init; }
}
