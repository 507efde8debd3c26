using Engine.Bundles;

namespace ContentTool.Building;

/// <summary>What a build published: the bundles with their hashes and where they went.</summary>
internal sealed record BuildSummary(
    string Output,
    string BundleFolder,
    IReadOnlyDictionary<string, Hash128> Bundles,
    Hash128 ManifestHash,
    int Projects,
    int DebugProjects,
    int Files);
