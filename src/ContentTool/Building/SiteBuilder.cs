/*
 * Build drives everything in a fixed order: it checks the names and paths, reads the catalogue and
 * the bundles, checks them against each other, collects the site in one SiteContent and hands that
 * to OutputFolder.Publish. The output is not touched before that last step, so a check that throws
 * leaves nothing to undo. Bundles are packed before the manifest is made, because the manifest
 * lists the hash of each one's packed bytes. The helpers keep no state; the catalogue, bundles and
 * SiteContent are passed between them.
 */
using System.Text.Json.Nodes;
using ContentFormats.Catalogue;
using Engine.Bundles;

namespace ContentTool.Building;

/// <summary>
/// Turns a content source into the content server's site folder: <c>server.json</c>, the app and
/// project-list documents under <c>docs/</c>, the bundles and their manifest bundle under
/// <c>storage/FOLDERPLATFORM/</c>, and the source's <c>files/</c> under <c>storage/</c>. Everything is
/// checked and built in a folder beside the output first; only a complete site is moved into place,
/// so a bad source leaves the output as it was.
/// </summary>
internal static class SiteBuilder
{
    public const string DefaultPlatform = "Android";

    /// <summary>What the content server replaces with its storage address in every document it serves, so no text of the source may hold it.</summary>
    public const string StoragePlaceholder = "{{storage}}";
    public const string BundlesFolder = "bundles";
    public const string FilesFolder = "files";
    public const string StorageFolder = "storage";
    public const string DocsFolder = "docs";
    public const string ServerManifest = "server.json";
    public const string ManifestEntry = "assetbundlemanifest.json";

    /// <summary>What a build owns in the output; anything else there (the server's database, say) is kept.</summary>
    public static readonly string[] OwnedItems = [DocsFolder, StorageFolder, ServerManifest];

    public static BuildSummary Build(string source, string output, string platform = DefaultPlatform)
    {
        // CheckApart compares these as text, so both are made absolute first; "site" and "./site"
        // then count as the same folder.
        var sourceRoot = Path.GetFullPath(source);
        var outputRoot = Path.GetFullPath(output);
        // The platform becomes the end of the bundle folder's path and also the manifest bundle's
        // file name, so it is checked before a path is built from it.
        if (!BundlePaths.IsSafeName(platform))
        {
            throw new ContentToolException($"The platform \"{platform}\" is not one plain name (letters, digits, '-', '_', '.').");
        }

        if (!Directory.Exists(sourceRoot))
        {
            throw new ContentToolException($"The source folder {sourceRoot} does not exist.");
        }

        OutputFolder.CheckApart(sourceRoot, outputRoot);

        var catalogue = SourceCatalogue.Read(Path.Combine(sourceRoot, SourceCatalogue.FileName));
        var bundleFolder = catalogue.BundleFolder(platform);
        var bundles = ReadBundles(sourceRoot);
        DependencyCheck.Run(bundles);
        CheckNames(bundles, catalogue, platform);

        var site = new SiteContent();
        var hashes = new SortedDictionary<string, Hash128>(StringComparer.Ordinal);
        foreach (var bundle in bundles.Values.OrderBy(b => b.Name, StringComparer.Ordinal))
        {
            // The hash and the published file come from this one array, so the manifest describes
            // exactly the bytes that are published.
            var bytes = bundle.Pack();
            hashes[bundle.Name] = Hash128.Compute(bytes);
            site.Add($"{StorageFolder}/{bundleFolder}/{bundle.Name}", bytes);
        }

        var manifest = new BundleManifest(hashes.Select(h => new BundleManifestEntry(h.Key, h.Value, bundles[h.Key].Dependencies)));
        var manifestBundle = ManifestBundle(platform, manifest);
        // The manifest bundle sits among the others under the platform's name: folder
        // "content/v1/" and platform Android give storage/content/v1/Android/Android.
        site.Add($"{StorageFolder}/{bundleFolder}/{platform}", manifestBundle);

        var files = SourceTree.Files(sourceRoot, Path.Combine(sourceRoot, FilesFolder));
        foreach (var file in files)
        {
            // A file at files/a/b.png is published as storage/a/b.png. One that lands on a
            // bundle's path makes SiteContent throw and name both. The source file is copied when
            // Publish writes the site, not here.
            site.Copy($"{StorageFolder}/{file}", Path.Combine(sourceRoot, FilesFolder, file), $"{FilesFolder}/{file}");
        }

        AddDocuments(site, catalogue);
        // When the output exists, Publish moves in just the OwnedItems, so a path added above must
        // lie under one of them or it is dropped with the staging folder. Their order counts:
        // server.json is last, so it arrives after the documents it points to.
        OutputFolder.Publish(outputRoot, site, OwnedItems);
        // The first count leaves out debug projects and the second includes them: three projects
        // with one debug give 2 and 3. The last covers the source's files/ alone, not bundles or
        // documents.
        return new BuildSummary(
            outputRoot,
            bundleFolder,
            hashes,
            Hash128.Compute(manifestBundle),
            catalogue.Projects.Count(p => !p.Debug),
            catalogue.Projects.Count,
            files.Count);
    }

    private static Dictionary<string, SourceBundle> ReadBundles(string sourceRoot)
    {
        var folder = new DirectoryInfo(Path.Combine(sourceRoot, BundlesFolder));
        var bundles = new Dictionary<string, SourceBundle>(StringComparer.Ordinal);
        // A source without bundles is allowed and still gets a manifest bundle, with no entries; a
        // project that names a scene is then refused in CheckNames.
        if (!folder.Exists)
        {
            return bundles;
        }

        SourceTree.CheckInside(sourceRoot, folder);
        foreach (var item in folder.EnumerateFileSystemInfos().Where(i => !i.Name.StartsWith('.')).OrderBy(i => i.Name, StringComparer.Ordinal))
        {
            if (item is not DirectoryInfo directory)
            {
                throw new ContentToolException($"{SourceTree.Shown(sourceRoot, item.FullName)} is not expected: {BundlesFolder}/ holds one folder per bundle.");
            }

            var bundle = SourceBundle.Read(sourceRoot, directory);
            bundles[bundle.Name] = bundle;
        }

        return bundles;
    }

    /// <summary>Scene and asset names are looked up across every loaded bundle, so each may live in one bundle only.</summary>
    private static void CheckNames(IReadOnlyDictionary<string, SourceBundle> bundles, SourceCatalogue catalogue, string platform)
    {
        if (bundles.ContainsKey(platform))
        {
            throw new ContentToolException($"A bundle may not be named {platform}: that name is the manifest bundle's for the platform.");
        }

        // Each maps a name to the bundle that holds it. Scenes are kept apart from the other
        // kinds, so a scene and an asset may share a name.
        var scenes = new Dictionary<string, string>(StringComparer.Ordinal);
        var assets = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var bundle in bundles.Values.OrderBy(b => b.Name, StringComparer.Ordinal))
        {
            foreach (var asset in bundle.Assets)
            {
                var owners = asset.Kind == BundleAssetKind.Scene ? scenes : assets;
                if (!owners.TryAdd(asset.Name, bundle.Name))
                {
                    var what = asset.Kind == BundleAssetKind.Scene ? "scene" : "asset";
                    throw new ContentToolException($"The {what} \"{asset.Name}\" is in both bundle {owners[asset.Name]} and bundle {bundle.Name}; it may be in one only.");
                }
            }
        }

        // A project with an empty scene name has nothing to look up. The lookup covers scenes
        // alone, so an asset of that name does not satisfy it.
        foreach (var project in catalogue.Projects.Where(p => p.SceneName.Length > 0))
        {
            if (!scenes.ContainsKey(project.SceneName))
            {
                throw new ContentToolException($"Project {project.Id} names the scene \"{project.SceneName}\", which no bundle holds.");
            }
        }
    }

    private static byte[] ManifestBundle(string platform, BundleManifest manifest)
    {
        var index = new BundleIndex(platform, [new BundleAsset(BundleManifest.AssetName, BundleAssetKind.Manifest, ManifestEntry)]);
        return Archives.DeterministicZip.Write(new Dictionary<string, byte[]>
        {
            [BundleIndex.EntryName] = index.ToJson(),
            [ManifestEntry] = manifest.ToJson(),
        });
    }

    private static void AddDocuments(SiteContent site, SourceCatalogue catalogue)
    {
        // With id 7 and version 3 these are docs/app-7.json, docs/projects-7-3.json and
        // docs/projects-7-3.debug.json. The same strings go into server.json, so the references
        // match the files.
        var appInfo = $"{DocsFolder}/app-{catalogue.Id}.json";
        var projects = $"{DocsFolder}/projects-{catalogue.Id}-{catalogue.Version}.json";
        var debugProjects = $"{DocsFolder}/projects-{catalogue.Id}-{catalogue.Version}.debug.json";

        // The app document carries an empty project list; the debug document further down holds
        // all projects, not just the debug ones.
        site.Add(appInfo, SiteJson.Bytes(AppDocument(catalogue, [])));
        site.Add(projects, SiteJson.Bytes(AppDocument(catalogue, catalogue.Projects.Where(p => !p.Debug))));
        site.Add(debugProjects, SiteJson.Bytes(AppDocument(catalogue, catalogue.Projects)));

        var version = catalogue.Version.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var server = new JsonObject
        {
            ["apps"] = new JsonArray(new JsonObject
            {
                ["identifier"] = catalogue.Identifier,
                ["id"] = catalogue.Id,
                ["appInfo"] = appInfo,
                ["projects"] = new JsonObject { [version] = projects },
                ["debugProjects"] = new JsonObject { [version] = debugProjects },
            }),
        };
        site.Add(ServerManifest, SiteJson.Bytes(server));
    }

    /// <summary>
    /// The app as the viewer reads it. The bucket name is the server's placeholder for its storage
    /// address, so the site works on whatever port the server gets.
    /// </summary>
    private static JsonObject AppDocument(SourceCatalogue catalogue, IEnumerable<SourceProject> projects)
    {
        var app = catalogue.App;
        // A JsonNode can have one parent and the catalogue feeds three documents, so each piece is
        // cloned; attaching the parsed node itself would throw. App fields not listed here are
        // left out, while content and project records go out whole. A missing or null infotext
        // becomes an empty text.
        return new JsonObject
        {
            [CatalogueSchema.Id] = catalogue.Id,
            [CatalogueSchema.Identifier] = catalogue.Identifier,
            [CatalogueSchema.Name] = app[CatalogueSchema.Name]!.DeepClone(),
            [CatalogueSchema.BucketName] = StoragePlaceholder,
            [CatalogueSchema.InfoText] = app[CatalogueSchema.InfoText]?.DeepClone() ?? string.Empty,
            [CatalogueSchema.Content] = app[CatalogueSchema.Content]!.DeepClone(),
            [CatalogueSchema.Projects] = new JsonArray(projects.Select(p => (JsonNode)p.Record.DeepClone()).ToArray()),
        };
    }
}
