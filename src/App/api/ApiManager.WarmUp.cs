using Engine.Bundles;
using Engine.Core;
using Engine.Json;
using Engine.Serialization;
using Engine.Storage;

namespace ApiManagement;

/// <summary>Reading ahead what the offline start reads.</summary>
public partial class ApiManager
{
    /// <summary>
    /// Reads the kept app info and the kept bundle manifest once and discards them; the manifest's
    /// bundle opens in <paramref name="scratch"/>, an engine of its own, so nothing reaches the real one.
    /// The first mapping of an app record and the first opening of a content bundle in a process cost
    /// more than the rest of the offline start; a program does this on a worker while its window opens.
    /// Whatever is wrong with the kept files is left for the real start to report.
    /// </summary>
    public static void WarmUp(EngineContext scratch, PreferenceStore prefs, string persistentDataPath)
    {
        ArgumentNullException.ThrowIfNull(scratch);
        ArgumentNullException.ThrowIfNull(prefs);
        try
        {
            if (prefs.GetString(AppInfoPath) is { Length: > 0 } stored)
            {
                JsonMapper.FromJsonOverwrite(stored, JsonMapper.FromJson<App>(stored));
            }

            if (File.Exists(ManifestPathIn(persistentDataPath)))
            {
                var bundle = ContentBundle.LoadFromFile(scratch, ManifestPathIn(persistentDataPath));
                bundle.LoadManifest();
                bundle.Unload(true);
            }
        }
        catch (Exception ex) when (ex is JsonMappingException or ContentException or IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Where the online start keeps the bundle manifest's own bundle.</summary>
    private static string ManifestPathIn(string persistentDataPath) =>
        persistentDataPath + Path.DirectorySeparatorChar + PlatformName + ".manifest";
}
