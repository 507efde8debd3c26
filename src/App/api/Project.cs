using Engine.Rendering;

/// <summary>One project of the catalogue, with the locations derived from it under a data directory.</summary>
public class Project
{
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

    // NOTE: the data directory is handed in rather than kept here: the records come from the JSON mapper
    // with no engine of their own, and two engines in one process each have their own device.

    /// <summary><paramref name="dataDirectory"/> + separator + <see cref="database"/>.</summary>
    public string getDatasetLocation(string dataDirectory) =>
        (dataDirectory ?? string.Empty) + Path.DirectorySeparatorChar + (database ?? string.Empty);

    /// <summary>
    /// <paramref name="dataDirectory"/> / template / scene / "video" /, with the template and scene names in
    /// lower case; the result ends with the separator.
    /// </summary>
    public string getVideoLocation(string dataDirectory)
    {
        var sep = Path.DirectorySeparatorChar;

        // Invariant, so a Turkish locale does not turn "I" into a dotless "ı" in a folder name.
        return (dataDirectory ?? string.Empty) + sep
            + (template_name ?? string.Empty).ToLowerInvariant() + sep
            + (scene_name ?? string.Empty).ToLowerInvariant() + sep
            + "video" + sep;
    }

    /// <summary>Always null: the catalogue screen reads the images from their files.</summary>
    public Texture? getTexture() => null;
}
