using Engine.Bundles;
using Engine.Json;
using Engine.Serialization;

namespace ApiManagement;

/// <summary>
/// The catalogue the app runs on: the app record with its project list, and the bundle manifest of the
/// current release, opened from the file kept beside the catalogue.
/// </summary>
internal sealed class CatalogueStore
{
    private readonly ApiManager m_Owner;
    private App m_LoadedApplication = new();
    private BundleManifest? m_AssetBundleManifest;
    private string m_ManifestPath = string.Empty;

    public CatalogueStore(ApiManager owner) => m_Owner = owner;

    /// <summary>The app record; an empty one until the start-up reads one.</summary>
    public App App
    {
        get => m_LoadedApplication;
        set => m_LoadedApplication = value;
    }

    public BundleManifest? Manifest => m_AssetBundleManifest;

    /// <summary>Where the bundle manifest's own bundle is kept.</summary>
    public string ManifestPath
    {
        get => m_ManifestPath;
        set => m_ManifestPath = value;
    }

    /// <summary>Maps a project list onto the app record; false, with an error naming <paramref name="what"/>, when it does not fit.</summary>
    public bool TryApplyProjectList(string text, string what)
    {
        try
        {
            JsonMapper.FromJsonOverwrite(text, m_LoadedApplication);
            return true;
        }
        catch (JsonMappingException ex)
        {
            m_Owner.Context.Log.Error($"{what} does not fit the app: {ex.Message}");
            return false;
        }
    }

    /// <summary>Opens a manifest file as a bundle and takes its manifest; the bundle stays open. <paramref name="what"/> names it in the log.</summary>
    public bool TryLoadManifest(string path, string what)
    {
        try
        {
            var bundle = ContentBundle.LoadFromFile(m_Owner.Context, path);
            try
            {
                m_AssetBundleManifest = bundle.LoadManifest();
            }
            catch (ContentException)
            {
                bundle.Unload(true);
                throw;
            }

            return true;
        }
        catch (ContentException ex)
        {
            // A stored file stays where it is: the next online start replaces it.
            m_Owner.Context.Log.Error(what + " cannot be used: " + ex.Message);
            return false;
        }
    }
}
