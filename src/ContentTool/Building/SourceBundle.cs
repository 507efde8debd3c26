/*
 * Turns one bundle folder of a source into the bytes of a bundle archive, in two steps. Read
 * checks the folder's layout, lists scenes/ and assets/ through SourceTree, gives each file a name
 * and a kind, refuses duplicate names and then loads and checks the contents. Pack builds the
 * index and the archive from what Read kept in memory, so the bytes that are packed are the bytes
 * that were checked. A rule broken by the source ends Read with a ContentToolException, before a
 * SourceBundle exists.
 */
using System.Text.Json;
using ContentTool.Archives;
using Engine.Assets;
using Engine.Bundles;
using Engine.Scenes;

namespace ContentTool.Building;

/// <summary>
/// One folder <c>bundles/NAME/</c> of a source: <c>scenes/*.scene.json</c>, <c>assets/**</c> and an optional
/// <c>dependencies.json</c>. In the archive each file keeps its path in the folder; the index names
/// scenes by file name, data assets and templates by their path under assets/ without the kind's
/// extension, and textures and texts by their path under assets/.
/// </summary>
internal sealed class SourceBundle
{
    public const string DependenciesFile = "dependencies.json";

    private readonly IReadOnlyList<(BundleAsset Asset, byte[] Bytes)> m_Assets;

    /// <summary>
    /// Private, so that a bundle can only come from Read and its assets have passed the checks
    /// there.
    /// </summary>
    private SourceBundle(string name, IReadOnlyList<string> dependencies, IReadOnlyList<(BundleAsset Asset, byte[] Bytes)> assets)
    {
        Name = name;
        Dependencies = dependencies;
        m_Assets = assets;
    }

    public string Name { get; }

    /// <summary>The bundles this one needs directly, sorted.</summary>
    public IReadOnlyList<string> Dependencies { get; }

    public IEnumerable<BundleAsset> Assets => m_Assets.Select(a => a.Asset);

    public static SourceBundle Read(string sourceRoot, DirectoryInfo folder)
    {
        var name = folder.Name;
        var shown = SourceTree.Shown(sourceRoot, folder.FullName);
        if (!BundlePaths.IsSafeName(name))
        {
            throw new ContentToolException($"The bundle folder {shown} has a name that is not one plain name (letters, digits, '-', '_', '.').");
        }

        // Refuses a bundle folder that is itself a link, wherever it leads, because CheckInside
        // accepts links to files only.
        SourceTree.CheckInside(sourceRoot, folder);
        var assets = new List<(BundleAsset Asset, string File)>();
        foreach (var item in folder.EnumerateFileSystemInfos().Where(i => !i.Name.StartsWith('.')))
        {
            // The second test catches an item of the wrong type: for a plain file called scenes
            // both sides are false, for a folder called dependencies.json both are true, and equal
            // sides mean refusal.
            if (item.Name is not ("scenes" or "assets" or DependenciesFile) || (item is DirectoryInfo) == (item.Name == DependenciesFile))
            {
                throw new ContentToolException($"{SourceTree.Shown(sourceRoot, item.FullName)} is not expected: a bundle folder holds scenes/, assets/ and {DependenciesFile}.");
            }
        }

        // Files gives an empty list for a folder that does not exist, so a bundle may lack scenes/
        // or assets/; lacking both is caught by the count below.
        foreach (var file in SourceTree.Files(sourceRoot, Path.Combine(folder.FullName, "scenes")))
        {
            var full = Path.Combine(folder.FullName, "scenes", file);
            // Files also walks subfolders, so a nested scene arrives as "sub/intro.scene.json".
            // The slash test refuses it, since a scene is named by its file name alone.
            if (file.Contains('/') || !file.EndsWith(FolderContentSource.SceneExtension, StringComparison.Ordinal))
            {
                throw new ContentToolException($"{SourceTree.Shown(sourceRoot, full)} is not expected: scenes/ holds NAME{FolderContentSource.SceneExtension} files only.");
            }

            assets.Add((new BundleAsset(file[..^FolderContentSource.SceneExtension.Length], BundleAssetKind.Scene, "scenes/" + file), full));
        }

        foreach (var file in SourceTree.Files(sourceRoot, Path.Combine(folder.FullName, "assets")))
        {
            var full = Path.Combine(folder.FullName, "assets", file);
            var (assetName, kind) = Classify(file);
            // A file called nothing but its extension would leave an empty name directly under
            // assets/, or "sub/" in a subfolder.
            if (assetName.Length == 0 || assetName.EndsWith('/'))
            {
                throw new ContentToolException($"{SourceTree.Shown(sourceRoot, full)} has no name before its extension.");
            }

            assets.Add((new BundleAsset(assetName, kind, "assets/" + file), full));
        }

        if (assets.Count == 0)
        {
            throw new ContentToolException($"The bundle folder {shown} holds no scene and no asset.");
        }

        // Scenes and assets share one set of names, compared with case. A scene "intro" clashes
        // with a data asset or template "intro", but not with a texture, whose name keeps its
        // extension ("intro.png").
        var duplicate = assets.GroupBy(a => a.Asset.Name).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null)
        {
            throw new ContentToolException($"Bundle {name} has two assets named \"{duplicate.Key}\" ({string.Join(" and ", duplicate.Select(d => d.Asset.Entry))}).");
        }

        // ToArray makes the reading and checking happen here. A lazy query would read the files
        // again at each use and raise its errors outside Read.
        var contents = assets.Select(a => (a.Asset, Checked(a.Asset, a.File, SourceTree.Shown(sourceRoot, a.File)))).ToArray();
        return new SourceBundle(name, ReadDependencies(sourceRoot, folder), contents);
    }

    /// <summary>The bundle file: the index and every asset, written the same way every time.</summary>
    public byte[] Pack()
    {
        // Ordinal order of the archive paths makes the index independent of the order in which
        // files were found and of the machine's culture.
        var ordered = m_Assets.OrderBy(a => a.Asset.Entry, StringComparer.Ordinal).ToArray();
        var index = new BundleIndex(Name, ordered.Select(a => a.Asset));
        var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal) { [BundleIndex.EntryName] = index.ToJson() };
        foreach (var (asset, bytes) in ordered)
        {
            entries[asset.Entry] = bytes;
        }

        return DeterministicZip.Write(entries);
    }

    /// <summary>
    /// Gives the name and kind from the path below assets/. The first matching extension wins, so
    /// templates are tested before data assets, and these two tests respect case.
    /// </summary>
    private static (string Name, BundleAssetKind Kind) Classify(string file)
    {
        if (file.EndsWith(AssetDatabase.TemplateExtension, StringComparison.Ordinal))
        {
            return (file[..^AssetDatabase.TemplateExtension.Length], BundleAssetKind.Template);
        }

        if (file.EndsWith(AssetDatabase.DataAssetExtension, StringComparison.Ordinal))
        {
            return (file[..^AssetDatabase.DataAssetExtension.Length], BundleAssetKind.Data);
        }

        // The extension is lowered for the comparison only: "pages/Front.PNG" is a texture and
        // keeps that exact name. Whatever matches no other kind becomes a text.
        var extension = Path.GetExtension(file).ToLowerInvariant();
        return (file, extension is ".png" or ".jpg" or ".jpeg" ? BundleAssetKind.Texture : BundleAssetKind.Text);
    }

    /// <summary>Catches files that cannot work on a device while the author can still fix them.</summary>
    private static byte[] Checked(BundleAsset asset, string file, string shown)
    {
        var bytes = File.ReadAllBytes(file);
        switch (asset.Kind)
        {
            case BundleAssetKind.Scene or BundleAssetKind.Template or BundleAssetKind.Data:
                try
                {
                    // Parsed only to prove the syntax, then discarded. The file is packed
                    // unchanged, so comments and trailing commas accepted here stay in the
                    // archive.
                    using var _ = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                }
                catch (JsonException ex)
                {
                    throw new ContentToolException($"{shown} is not valid JSON: {ex.Message}");
                }

                break;
            case BundleAssetKind.Texture:
                // The leading bytes decide, not the extension, so a JPEG called .png passes. A
                // file shorter than the signature fails.
                var png = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G']);
                var jpeg = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]);
                if (!png && !jpeg)
                {
                    throw new ContentToolException($"{shown} is neither a PNG nor a JPEG image.");
                }

                break;
        }

        return bytes;
    }

    /// <summary>
    /// Gives the direct dependencies, or an empty list when the file is absent. Only the form of
    /// the list is checked here, not whether the named bundles exist.
    /// </summary>
    private static IReadOnlyList<string> ReadDependencies(string sourceRoot, DirectoryInfo folder)
    {
        var path = Path.Combine(folder.FullName, DependenciesFile);
        if (!File.Exists(path))
        {
            return [];
        }

        var shown = SourceTree.Shown(sourceRoot, path);
        SourceTree.CheckInside(sourceRoot, new FileInfo(path));
        string[]? names;
        try
        {
            names = JsonSerializer.Deserialize<string[]>(File.ReadAllText(path));
        }
        catch (JsonException ex)
        {
            throw new ContentToolException($"{shown} must be a JSON array of bundle names: {ex.Message}");
        }

        // The JSON text null deserialises to a null array, and ["a", null] to an array with a null
        // element; neither raises a JsonException.
        if (names is null || names.Any(n => n is null))
        {
            throw new ContentToolException($"{shown} must be a JSON array of bundle names.");
        }

        // Repeats are dropped and the order is fixed, so ["b", "a", "b"] gives a, b.
        return names.Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToArray();
    }
}
