/*
 * Serves scenes and assets from one root folder, reading the disk on every call. Both read methods
 * build a relative path and pass it through Inside, which returns a full path under the root or
 * null; null and a missing file both give false.
 */
namespace Engine.Scenes;

/// <summary>
/// The app's own content folder: scenes in <c>scenes/NAME.scene.json</c>, assets under <c>assets/</c>.
/// Names and paths from content never reach outside the folder.
/// </summary>
public sealed class FolderContentSource : IContentSource
{
    public const string SceneExtension = ".scene.json";

    private readonly string m_Root;

    public FolderContentSource(string root)
    {
        // Made absolute so that Inside can compare it with other full paths as a prefix.
        m_Root = Path.GetFullPath(root);
    }

    public string Description => m_Root;

    public IEnumerable<string> SceneNames
    {
        get
        {
            var folder = Path.Combine(m_Root, "scenes");
            return Directory.Exists(folder)
                ? Directory.EnumerateFiles(folder, "*" + SceneExtension).Select(f => Path.GetFileName(f)[..^SceneExtension.Length])
                : [];
        }
    }

    public bool TryReadScene(string sceneName, out string json)
    {
        json = string.Empty;
        var path = Inside(Path.Combine("scenes", sceneName + SceneExtension));
        if (path is null || !File.Exists(path))
        {
            return false;
        }

        json = File.ReadAllText(path);
        return true;
    }

    public bool TryReadAsset(string assetPath, out byte[] bytes)
    {
        bytes = [];
        var path = Inside(Path.Combine("assets", assetPath));
        if (path is null || !File.Exists(path))
        {
            return false;
        }

        bytes = File.ReadAllBytes(path);
        return true;
    }

    private string? Inside(string relative)
    {
        // Path.Combine drops its first part when the second is rooted, so an absolute asset path
        // arrives here still rooted.
        if (Path.IsPathRooted(relative) || relative.Contains('\0'))
        {
            return null;
        }

        var full = Path.GetFullPath(Path.Combine(m_Root, relative));
        // The separator matters: with root /data/content, the path /data/content2/a would
        // otherwise pass as a prefix match.
        return full.StartsWith(m_Root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}
