using Engine.Rendering;

/// <summary>One project of the catalogue, with the locations derived from it under the persistent data directory.</summary>
public class Project
{
    private static string s_PersistentDataPath = string.Empty;

    public int id;

    public string name = string.Empty;

    /// <summary>The project's scene, and the content bundle that holds it.</summary>
    public string scene_name = string.Empty;

    /// <summary>"Production" lists the project in the main list, anything else in the archive.</summary>
    public string status = string.Empty;

    public bool highlighted;

    public string info_text = string.Empty;

    public string scan_text = string.Empty;

    public bool cache;

    /// <summary>The kind of project; the first folder of the video location.</summary>
    public string template_name = string.Empty;

    public int template_id;

    /// <summary>Relative path of the catalogue image in the storage and under the data directory; empty means no image.</summary>
    public string image_url = string.Empty;

    /// <summary>Relative path of the tracking dataset under the data directory.</summary>
    public string database = string.Empty;

    public List<Expansionfile> expansionfiles = [];

    /// <summary>
    /// The persistent data directory the derived locations start from. The start-up sets it once from the
    /// engine's device before any record is read; the records are filled by the JSON mapper and have no
    /// engine of their own to ask. Empty until then.
    /// </summary>
    public static string PersistentDataPath
    {
        get => Volatile.Read(ref s_PersistentDataPath);
        set => Volatile.Write(ref s_PersistentDataPath, value ?? string.Empty);
    }

    /// <summary>Data directory + separator + <see cref="database"/>.</summary>
    public string getDatasetLocation() => PersistentDataPath + Path.DirectorySeparatorChar + (database ?? string.Empty);

    /// <summary>
    /// Data directory / template / scene / "video" /, with the template and scene names in lower case;
    /// the result ends with the separator.
    /// </summary>
    public string getVideoLocation()
    {
        var sep = Path.DirectorySeparatorChar;

        // Invariant, so a Turkish locale does not turn "I" into a dotless "ı" in a folder name.
        return PersistentDataPath + sep
            + (template_name ?? string.Empty).ToLowerInvariant() + sep
            + (scene_name ?? string.Empty).ToLowerInvariant() + sep
            + "video" + sep;
    }

    /// <summary>Always null: the catalogue screen reads the images from their files.</summary>
    public Texture? getTexture() => null;
}
