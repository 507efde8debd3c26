namespace Engine.Bundles;

/// <summary>One asset of a bundle's index: the name content uses for it, its kind, and the archive entry that holds it.</summary>
public sealed record BundleAsset(string Name, BundleAssetKind Kind, string Entry);
