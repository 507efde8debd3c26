using Engine.Logging;
using Engine.Registry;
using Engine.Scenes;

namespace Engine.Core;

/// <summary>What a host decides when it builds an engine.</summary>
public sealed record EngineOptions
{
    public Logger? Log { get; init; }

    public ComponentRegistry? Registry { get; init; }

    public IReadOnlyList<IContentSource> ContentSources { get; init; } = [];

    /// <summary>Fixes the random sequence, for repeatable tests.</summary>
    public int? RandomSeed { get; init; }
}
