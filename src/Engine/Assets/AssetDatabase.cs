using System.Text;
using Engine.Core;
using Engine.Objects;
using Engine.Scenes;
using Engine.Serialization;

namespace Engine.Assets;

/// <summary>
/// Loads assets by path from the content sources and keeps one instance per path for the run.
/// Data assets are JSON files <c>PATH</c> or <c>PATH.asset.json</c> naming a registered type; object
/// templates are <c>PATH</c> or <c>PATH.template.json</c>; text assets are read as they are. Other kinds
/// (textures, say) come from loaders that backends add.
/// </summary>
public sealed class AssetDatabase
{
    public const string DataAssetExtension = ".asset.json";
    public const string TemplateExtension = ".template.json";

    private readonly EngineContext m_Context;
    private readonly Dictionary<string, EngineObject> m_ByPath = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IContentSource> m_SourceByPath = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, Func<string, byte[], EngineObject>> m_Loaders = [];

    internal AssetDatabase(EngineContext context)
    {
        m_Context = context;
    }

    public int Count => m_ByPath.Count;

    /// <summary>Adds a loader for an asset kind that the engine itself cannot decode (textures, audio).</summary>
    public void AddLoader<T>(Func<string, byte[], T> load) where T : EngineObject =>
        m_Loaders[typeof(T)] = (path, bytes) => load(path, bytes);

    /// <summary>Makes a data asset in code, outside any file.</summary>
    public T Create<T>(string name = "") where T : DataAsset, new()
    {
        var asset = new T { Name = name, Context = m_Context };
        asset.OnLoaded();
        return asset;
    }

    /// <summary>Registers an asset under a path, as a loaded bundle does; an earlier instance under that path wins.</summary>
    public EngineObject Register(string path, EngineObject asset)
    {
        if (m_ByPath.TryGetValue(path, out var existing))
        {
            return existing;
        }

        m_ByPath[path] = asset;
        if (asset is DataAsset data)
        {
            data.AssetPath = path;
            data.Context ??= m_Context;
        }

        return asset;
    }

    public bool TryGetLoaded(string path, out EngineObject asset) => m_ByPath.TryGetValue(path, out asset!);

    /// <summary>The paths of the loaded assets whose file came from <paramref name="source"/>, in no particular order.</summary>
    public IReadOnlyList<string> PathsLoadedFrom(IContentSource source) =>
        m_SourceByPath.Where(p => p.Value == source).Select(p => p.Key).ToArray();

    /// <summary>
    /// Drops the instance kept for <paramref name="path"/>, so the next load reads the file again; an
    /// unloaded bundle does this for the assets it gave. Returns whether there was one.
    /// </summary>
    public bool Forget(string path)
    {
        m_SourceByPath.Remove(path);
        return m_ByPath.Remove(path);
    }

    public T Load<T>(string path) where T : EngineObject => (T)Load(path, typeof(T));

    /// <summary>The asset at <paramref name="path"/> as <paramref name="expected"/>; throws <see cref="ContentException"/> when it is missing or of another kind.</summary>
    public EngineObject Load(string path, Type expected)
    {
        if (m_ByPath.TryGetValue(path, out var cached))
        {
            return expected.IsInstanceOfType(cached)
                ? cached
                : throw new ContentException($"asset \"{path}\" is a {cached.GetType().Name}, not a {expected.Name}");
        }

        if (typeof(DataAsset).IsAssignableFrom(expected))
        {
            return LoadDataAsset(path, expected);
        }

        if (expected == typeof(GameObject))
        {
            return LoadTemplate(path);
        }

        var (resolved, bytes, source) = Read(path, null);
        if (expected == typeof(TextAsset))
        {
            return Register(path, new TextAsset(Path.GetFileNameWithoutExtension(resolved), Encoding.UTF8.GetString(bytes)), source);
        }

        foreach (var (type, loader) in m_Loaders)
        {
            if (expected.IsAssignableFrom(type))
            {
                EngineObject loaded;
                try
                {
                    loaded = loader(resolved, bytes);
                }
                catch (Exception ex) when (ex is not ContentException)
                {
                    throw new ContentException($"asset \"{path}\" could not be decoded: {ex.Message}");
                }

                loaded.Name = Path.GetFileNameWithoutExtension(resolved);
                return Register(path, loaded, source);
            }
        }

        throw new ContentException($"asset \"{path}\": no loader for {expected.Name}");
    }

    private EngineObject LoadDataAsset(string path, Type expected)
    {
        var (_, bytes, source) = Read(path, DataAssetExtension);
        var reader = new SceneReader(m_Context, $"asset \"{path}\"");
        var asset = reader.CreateDataAsset(Encoding.UTF8.GetString(bytes), expected, out var applySettings);
        asset.Name = Path.GetFileName(path);
        Register(path, asset, source);
        try
        {
            // NOTE: registered before its settings are read, so assets that name each other resolve.
            applySettings();

            // NOTE: an asset that rejects its own settings is not kept, so every later load names the fault again.
            asset.OnLoaded();
        }
        catch
        {
            Forget(path);
            throw;
        }

        return asset;
    }

    private GameObject LoadTemplate(string path)
    {
        var (_, bytes, source) = Read(path, TemplateExtension);
        var template = new SceneReader(m_Context, $"template \"{path}\"").ReadTemplate(Encoding.UTF8.GetString(bytes));
        Register(path, template, source);
        return template;
    }

    private EngineObject Register(string path, EngineObject asset, IContentSource? source)
    {
        var registered = Register(path, asset);
        if (registered == asset && source is not null)
        {
            m_SourceByPath[path] = source;
        }

        return registered;
    }

    private (string Resolved, byte[] Bytes, IContentSource? Source) Read(string path, string? fallbackExtension)
    {
        if (m_Context.Content.TryReadAsset(path, out var bytes, out var source))
        {
            return (path, bytes, source);
        }

        if (fallbackExtension is not null && m_Context.Content.TryReadAsset(path + fallbackExtension, out bytes, out source))
        {
            return (path + fallbackExtension, bytes, source);
        }

        throw new ContentException($"asset \"{path}\" was not found in the app's content or in any loaded bundle");
    }
}
