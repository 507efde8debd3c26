using Engine.Core;
using Engine.Objects;

namespace Engine.Assets;

/// <summary>
/// A shared object that outlives scenes (an event, a variable, a controller). There is one instance per
/// asset path for the whole run, whichever scene or bundle names it.
/// </summary>
public abstract class DataAsset : EngineObject
{
    /// <summary>The path the asset was loaded from; empty for one made in code.</summary>
    public string AssetPath { get; internal set; } = string.Empty;

    /// <summary>The engine that loaded or made the asset.</summary>
    public EngineContext? Context { get; internal set; }

    /// <summary>Called once after the asset's stored settings were applied.</summary>
    protected internal virtual void OnLoaded()
    {
    }
}
