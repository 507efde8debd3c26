using System.Text;
using Engine.Assets;
using Engine.Core;
using Engine.Objects;
using Engine.Scenes;
using Engine.Serialization;

namespace Engine.Bundles;

/// <summary>
/// A loaded content bundle. While loaded it is one of the engine's content sources: its scenes load by
/// name through the scene manager and its assets by name through the asset database, under the same
/// one-instance-per-path rule as the app's own content. The asset path of a bundle asset is its name.
/// </summary>
public sealed class ContentBundle : IContentSource
{
    private readonly EngineContext m_Context;

    // Dropped at the unload: the entries are the whole unpacked content, and whoever still holds the
    // bundle (a request kept after its end, assets still in use that name it as their source) must not
    // keep that in memory.
    private BundleArchive? m_Archive;
    private readonly Dictionary<string, BundleAsset> m_Scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BundleAsset> m_Assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BundleAsset> m_AssetsByFilePath = new(StringComparer.Ordinal);
    private readonly List<BundleManifest> m_HandedOutManifests = [];

    private ContentBundle(EngineContext context, BundleArchive archive, string origin)
    {
        m_Context = context;
        m_Archive = archive;
        Name = archive.Index.Name;
        Description = $"bundle \"{Name}\" ({origin})";
        foreach (var asset in archive.Index.Assets)
        {
            if (asset.Kind == BundleAssetKind.Scene)
            {
                m_Scenes[asset.Name] = asset;
                continue;
            }

            m_Assets[asset.Name] = asset;
            if (FilePath(asset) is { } filePath)
            {
                m_AssetsByFilePath.TryAdd(filePath, asset);
            }
        }

        SceneNames = m_Scenes.Keys.Order(StringComparer.Ordinal).ToArray();
        AssetNames = m_Assets.Keys.Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>The name in the bundle's index.</summary>
    public string Name { get; }

    /// <summary>For messages: the name and where the bundle was read from.</summary>
    public string Description { get; }

    /// <summary>True from loading until <see cref="Unload"/>.</summary>
    public bool IsLoaded { get; private set; } = true;

    /// <summary>Raised once, at the end of <see cref="Unload"/>; its handlers are dropped afterwards.</summary>
    internal event Action<ContentBundle>? Unloaded;

    /// <summary>The scenes of the bundle, sorted by name.</summary>
    public IReadOnlyList<string> SceneNames { get; }

    /// <summary>Every asset that is not a scene, sorted by name.</summary>
    public IReadOnlyList<string> AssetNames { get; }

    IEnumerable<string> IContentSource.SceneNames => IsLoaded ? SceneNames : [];

    /// <summary>A bundle file taken apart earlier (on a worker), added to the engine's content sources.</summary>
    /// <exception cref="ContentException">A bundle of that name is already loaded.</exception>
    internal static ContentBundle LoadFromArchive(EngineContext context, BundleArchive archive, string path) => Add(context, archive, path);

    /// <summary>Loads a bundle file and adds it to the engine's content sources.</summary>
    /// <exception cref="ContentException">The file is missing or is not a bundle, or a bundle of that name is already loaded.</exception>
    public static ContentBundle LoadFromFile(EngineContext context, string path)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(path);
        return Add(context, BundleArchive.ReadFile(path), path);
    }

    /// <summary>Loads a bundle from its file's bytes; <paramref name="description"/> names it in messages (an address, say).</summary>
    /// <exception cref="ContentException">The bytes are not a bundle, or a bundle of that name is already loaded.</exception>
    public static ContentBundle LoadFromBytes(EngineContext context, byte[] bytes, string description)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(bytes);
        return Add(context, BundleArchive.Read(bytes, description), description);
    }

    /// <summary>Whether the bundle has a scene or an asset of this name.</summary>
    public bool Contains(string name) => m_Scenes.ContainsKey(name) || m_Assets.ContainsKey(name);

    public T LoadAsset<T>(string name) where T : EngineObject => (T)LoadAsset(name, typeof(T));

    /// <summary>
    /// The asset <paramref name="name"/> of this bundle as a <paramref name="type"/>, through the asset
    /// database; <see cref="EngineObject"/> asks for the kind's own type. The manifest of a manifest
    /// bundle is a <see cref="BundleManifest"/>.
    /// </summary>
    /// <exception cref="ContentException">The bundle is unloaded, has no such asset, the asset is of another kind, or its file is bad.</exception>
    public EngineObject LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        if (!IsLoaded)
        {
            throw new ContentException($"{Description} is unloaded; load it again to read asset \"{name}\"");
        }

        if (!m_Assets.TryGetValue(name, out var asset))
        {
            throw new ContentException(m_Scenes.ContainsKey(name)
                ? $"{Description}: \"{name}\" is a scene; load it by name through the scene manager"
                : $"{Description} has no asset \"{name}\"");
        }

        var wanted = type == typeof(EngineObject) ? NaturalType(asset) : type;
        if (wanted is null || !Fits(asset.Kind, wanted))
        {
            throw new ContentException(
                $"{Description}: asset \"{name}\" is a {BundleIndex.KindText(asset.Kind)} asset, not a {(wanted ?? type).Name}");
        }

        if (asset.Kind == BundleAssetKind.Manifest)
        {
            // NOTE: every manifest bundle names its manifest alike, so manifests stay with their bundle
            // rather than taking one path in the asset database.
            var manifest = m_Archive!.Manifests[name];
            if (!m_HandedOutManifests.Contains(manifest))
            {
                m_HandedOutManifests.Add(manifest);
            }

            return manifest;
        }

        return m_Context.Assets.Load(name, wanted);
    }

    /// <summary>The build's manifest, for a manifest bundle.</summary>
    /// <exception cref="ContentException">The bundle has no asset "assetbundlemanifest".</exception>
    public BundleManifest LoadManifest() => LoadAsset<BundleManifest>(BundleManifest.AssetName);

    /// <summary>
    /// Stops being a content source. With <paramref name="unloadAllLoadedObjects"/> every asset read from
    /// this bundle is also marked destroyed and forgotten by the asset database, so a later load reads it
    /// anew; without, those assets stay in use. Loaded scenes are left alone either way.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsLoaded)
        {
            return;
        }

        IsLoaded = false;
        m_Archive = null;
        m_Context.Content.Remove(this);
        var destroyed = 0;
        if (unloadAllLoadedObjects)
        {
            foreach (var path in m_Context.Assets.PathsLoadedFrom(this))
            {
                if (m_Context.Assets.TryGetLoaded(path, out var asset))
                {
                    MarkDestroyed(asset);
                    destroyed++;
                }

                m_Context.Assets.Forget(path);
            }

            foreach (var manifest in m_HandedOutManifests)
            {
                manifest.IsDestroyed = true;
            }

            destroyed += m_HandedOutManifests.Count;
            m_HandedOutManifests.Clear();
        }

        m_Context.Log.Info(unloadAllLoadedObjects
            ? $"Unloaded {Description} and destroyed the {destroyed} assets it gave."
            : $"Unloaded {Description}; the assets it gave stay in use.");
        var unloaded = Unloaded;
        Unloaded = null;
        unloaded?.Invoke(this);
    }

    public bool TryReadScene(string sceneName, out string json)
    {
        if (IsLoaded && m_Scenes.TryGetValue(sceneName, out var scene))
        {
            json = Encoding.UTF8.GetString(m_Archive!.EntryBytes(scene));
            return true;
        }

        json = string.Empty;
        return false;
    }

    public bool TryReadAsset(string assetPath, out byte[] bytes)
    {
        if (IsLoaded
            && m_AssetsByFilePath.TryGetValue(assetPath, out var asset))
        {
            // A copy, so whoever decodes it cannot change what the next reader gets.
            bytes = (byte[])m_Archive!.EntryBytes(asset).Clone();
            return true;
        }

        bytes = [];
        return false;
    }

    public override string ToString() => Description;

    /// <summary>The loaded bundle named <paramref name="name"/>, which keeps any other of that name from loading; null when there is none.</summary>
    internal static ContentBundle? FindLoaded(EngineContext context, string name) =>
        context.Content.All.OfType<ContentBundle>().FirstOrDefault(b => b.Name == name);

    /// <summary>Why the bundle read from <paramref name="origin"/> cannot load while <paramref name="loaded"/> is loaded.</summary>
    internal static string SameNameRefusal(string origin, ContentBundle loaded) =>
        $"Bundle {origin} cannot be loaded: {loaded.Description} has the same name and is still loaded; unload it first.";

    private static ContentBundle Add(EngineContext context, BundleArchive archive, string origin)
    {
        if (FindLoaded(context, archive.Index.Name) is { } loaded)
        {
            throw new ContentException(SameNameRefusal(origin, loaded));
        }

        var bundle = new ContentBundle(context, archive, origin);
        context.Content.Add(bundle);
        context.Log.Info($"Loaded {bundle.Description}: {bundle.SceneNames.Count} scenes, {bundle.AssetNames.Count} assets.");
        return bundle;
    }

    /// <summary>
    /// The path the asset's file would have in a content folder: data assets and templates carry their
    /// extension there, so the asset database finds the app's own file before a bundle's under the same
    /// name. Manifests are no content-folder file.
    /// </summary>
    private static string? FilePath(BundleAsset asset)
    {
        var extension = asset.Kind switch
        {
            BundleAssetKind.Data => AssetDatabase.DataAssetExtension,
            BundleAssetKind.Template => AssetDatabase.TemplateExtension,
            BundleAssetKind.Text or BundleAssetKind.Texture => string.Empty,
            _ => null,
        };
        if (extension is null)
        {
            return null;
        }

        return asset.Name.EndsWith(extension, StringComparison.Ordinal) ? asset.Name : asset.Name + extension;
    }

    private static Type? NaturalType(BundleAsset asset) => asset.Kind switch
    {
        BundleAssetKind.Data => typeof(DataAsset),
        BundleAssetKind.Template => typeof(GameObject),
        BundleAssetKind.Text => typeof(TextAsset),
        BundleAssetKind.Manifest => typeof(BundleManifest),

        // A texture's type is the one its backend's loader makes; only the caller knows it.
        _ => null,
    };

    private static bool Fits(BundleAssetKind kind, Type type) => kind switch
    {
        BundleAssetKind.Data => typeof(DataAsset).IsAssignableFrom(type),
        BundleAssetKind.Template => type == typeof(GameObject),
        BundleAssetKind.Text => type == typeof(TextAsset),
        BundleAssetKind.Manifest => type == typeof(BundleManifest),
        BundleAssetKind.Texture => typeof(EngineObject).IsAssignableFrom(type)
            && !typeof(DataAsset).IsAssignableFrom(type)
            && !typeof(Component).IsAssignableFrom(type)
            && type != typeof(GameObject) && type != typeof(TextAsset) && type != typeof(BundleManifest),
        _ => false,
    };

    private static void MarkDestroyed(EngineObject asset)
    {
        asset.IsDestroyed = true;
        if (asset is GameObject template)
        {
            foreach (var go in template.Transform.Descend(includeInactive: true))
            {
                foreach (var component in go.Components)
                {
                    component.IsDestroyed = true;
                }

                go.IsDestroyed = true;
            }
        }
    }
}
