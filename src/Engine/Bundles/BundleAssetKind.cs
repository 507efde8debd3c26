namespace Engine.Bundles;

/// <summary>What an asset of a bundle holds; the index names it in lower case ("scene", "data", ...).</summary>
public enum BundleAssetKind
{
    /// <summary>A scene file, loaded by name through the scene manager.</summary>
    Scene,

    /// <summary>An object template file.</summary>
    Template,

    /// <summary>PNG or JPEG bytes, decoded by the loader a backend adds.</summary>
    Texture,

    /// <summary>UTF-8 text, read as it is.</summary>
    Text,

    /// <summary>A data asset file naming a registered type.</summary>
    Data,

    /// <summary>The list of bundles of a build with their hashes and dependencies.</summary>
    Manifest,
}
