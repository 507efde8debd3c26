using ContentTool.Archives;
using ContentTool.Building;

namespace ContentTool.Publishing;

/// <summary>
/// A built site as one deterministic zip: the site's own items (server.json, docs/, storage/) and
/// nothing else of the folder, such as a server's database. The same site gives the same bytes, so the
/// server recognises an upload of a release it already keeps.
/// </summary>
internal static class SiteArchive
{
    public static void Write(string siteRoot, Stream output)
    {
        if (!File.Exists(Path.Combine(siteRoot, SiteBuilder.ServerManifest)))
        {
            throw new ContentToolException($"{siteRoot} is not a built site: it has no {SiteBuilder.ServerManifest}. Build one with ContentTool build.");
        }

        var entries = new List<KeyValuePair<string, Func<byte[]>>>
        {
            new(SiteBuilder.ServerManifest, () => File.ReadAllBytes(Path.Combine(siteRoot, SiteBuilder.ServerManifest))),
        };
        foreach (var folder in new[] { SiteBuilder.DocsFolder, SiteBuilder.StorageFolder })
        {
            var root = new DirectoryInfo(Path.Combine(siteRoot, folder));
            if (root.Exists)
            {
                Collect(siteRoot, root, entries);
            }
        }

        DeterministicZip.WriteTo(output, entries);
    }

    private static void Collect(string siteRoot, DirectoryInfo folder, List<KeyValuePair<string, Func<byte[]>>> entries)
    {
        foreach (var item in folder.EnumerateFileSystemInfos())
        {
            var relative = Path.GetRelativePath(siteRoot, item.FullName).Replace(Path.DirectorySeparatorChar, '/');

            // NOTE: a link would put whatever it points at on the server; a built site has none.
            if (item.LinkTarget is not null)
            {
                throw new ContentToolException($"{relative} in the site is a symbolic link; a release holds plain files only.");
            }

            if (item is DirectoryInfo directory)
            {
                Collect(siteRoot, directory, entries);
            }
            else
            {
                var path = item.FullName;
                entries.Add(new(relative, () => File.ReadAllBytes(path)));
            }
        }
    }
}
