namespace Engine.Bundles;

/// <summary>One bundle of a manifest: its name, the hash of its file and the bundles it needs directly.</summary>
public sealed record BundleManifestEntry(string Name, Hash128 Hash, IReadOnlyList<string> Dependencies);
