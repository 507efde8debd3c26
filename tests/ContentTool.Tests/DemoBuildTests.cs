/*
 * Builds the demo source into a site and checks the result from two sides: as bytes on disk, and
 * as content that an engine can load. Workspace creates the source and runs the build, DemoSite
 * supplies the expected names and paths, and SiteEngine provides an engine context with a headless
 * host to open bundles and scenes. Tests that load a scene must first load the bundle that holds
 * it and the bundles it depends on. ReadManifest uses an engine of its own, so reading the
 * manifest adds nothing to the context under test.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using ContentTool.Tests.Support;
using Engine.Bundles;
using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Engine.Registry;
using Engine.Scenes;
using Engine.UI;
using Generics.Events;

namespace ContentTool.Tests;

public class DemoBuildTests
{
    [Fact]
    public void the_same_source_builds_to_byte_identical_sites_with_the_same_hashes()
    {
        using var work = new Workspace();
        // Writes the demo twice, to the default source folder and to source2, so the comparison
        // also catches a folder path or a time of writing that leaks into the output.
        work.WithDemo().WithDemo(Path.Combine(work.Root, "source2"));

        work.BuildOk(Path.Combine(work.Root, "site1"));
        work.BuildOk(Path.Combine(work.Root, "site2"), Path.Combine(work.Root, "source2"));
        var first = Workspace.Snapshot(Path.Combine(work.Root, "site1"));
        var second = Workspace.Snapshot(Path.Combine(work.Root, "site2"));

        // Comparing the paths first means a missing or extra file fails here, and the lookup in
        // the loop below cannot miss a key.
        Assert.Equal(first.Keys, second.Keys);
        foreach (var (path, bytes) in first)
        {
            Assert.True(bytes.AsSpan().SequenceEqual(second[path]), $"{path} differs between the two builds");
        }

        Assert.Equal(Workspace.Snapshot(work.Source).Keys, Workspace.Snapshot(Path.Combine(work.Root, "source2")).Keys);
    }

    [Fact]
    public void the_manifest_lists_every_bundle_in_name_order_with_its_hash_and_direct_dependencies()
    {
        using var work = new Workspace();
        work.WithDemo().BuildOk();
        var manifest = ReadManifest(work.Site);

        // Compares sequences, so the order of the names counts as well as the set.
        Assert.Equal(DemoSite.Bundles, manifest.GetAllAssetBundles());
        foreach (var name in DemoSite.Bundles)
        {
            // Recomputed from the file on disk, so the manifest's hash must cover the finished
            // archive byte for byte.
            Assert.Equal(Hash128.Compute(File.ReadAllBytes(DemoSite.Bundle(work.Site, name))), manifest.GetAssetBundleHash(name));
        }

        Assert.Equal([DemoSite.Shared], manifest.GetDirectDependencies("springbrochure"));
        Assert.Equal([DemoSite.Shared], manifest.GetDirectDependencies("summerbrochure"));
        // The shared bundle and the two others here stand on their own; an empty list, not an
        // error, is what a bundle without dependencies reports.
        Assert.Empty(manifest.GetDirectDependencies("winterarchive"));
        Assert.Empty(manifest.GetDirectDependencies(DemoSite.Shared));
        Assert.Empty(manifest.GetDirectDependencies(DemoSite.Brochure));
    }

    [Fact]
    public void a_bundle_archive_holds_sorted_entries_with_one_fixed_time_and_no_extra_fields()
    {
        using var work = new Workspace();
        work.WithDemo().BuildOk();
        // The raw bytes are kept because ZipArchive does not show the extra fields of the local
        // headers; the test reads those itself.
        var bytes = File.ReadAllBytes(DemoSite.Bundle(work.Site, DemoSite.Shared));

        using var zip = new ZipArchive(new MemoryStream(bytes), ZipArchiveMode.Read);
        var names = zip.Entries.Select(e => e.FullName).ToArray();

        // Ordinal order does not vary with the machine's culture, and it puts capitals before
        // small letters, so brochure/Heading comes before brochure/paper.png.
        Assert.Equal(names.Order(StringComparer.Ordinal), names);
        Assert.Contains("bundle.json", names);
        // 1 January 1980 is the earliest date the zip format can store; a fixed time keeps the
        // clock out of the bundle's bytes and so out of its hash.
        Assert.All(zip.Entries, e => Assert.Equal(new DateTime(1980, 1, 1), e.LastWriteTime.DateTime));
        Assert.All(LocalHeaderExtraLengths(bytes), length => Assert.Equal(0, length));
        // Guards the check above, which would pass on an empty list: the walk must have reached as
        // many headers as the archive has entries.
        Assert.Equal(names.Length, LocalHeaderExtraLengths(bytes).Count);
    }

    [Fact]
    public void the_index_of_a_bundle_names_its_scenes_and_assets_by_kind()
    {
        using var work = new Workspace();
        work.WithDemo().BuildOk();
        var engine = new SiteEngine();

        // Loaded before the spring bundle, which depends on it.
        var shared = ContentBundle.LoadFromFile(engine.Context, DemoSite.Bundle(work.Site, DemoSite.Shared));
        var spring = ContentBundle.LoadFromFile(engine.Context, DemoSite.Bundle(work.Site, "springbrochure"));

        // A bundle lists scenes and assets apart: the shared one has assets and no scene, and the
        // spring one has a scene and no assets.
        Assert.Empty(shared.SceneNames);
        Assert.Equal(["brochure/Heading", "brochure/PageShown", "brochure/Publisher", "brochure/paper.png"], shared.AssetNames);
        Assert.Equal(["springbrochure"], spring.SceneNames);
        Assert.Empty(spring.AssetNames);
        Assert.IsType<GameEvent>(shared.LoadAsset<Engine.Assets.DataAsset>("brochure/PageShown"));
        Assert.NotNull(shared.LoadAsset<Engine.Objects.GameObject>("brochure/Heading").GetComponent<TextLabel>());
    }

    [Fact]
    public void the_built_bundles_load_with_their_dependencies_and_both_brochures_share_one_event()
    {
        using var work = new Workspace();
        work.WithDemo().BuildOk();
        var engine = new SiteEngine();
        var manifest = ReadManifest(work.Site);

        // Dependencies go first, then the two brochures. The shared bundle is loaded once although
        // both scenes need it, since only the spring brochure's dependencies are asked for.
        foreach (var name in manifest.GetAllDependencies("springbrochure").Concat(["springbrochure", "summerbrochure"]))
        {
            ContentBundle.LoadFromFile(engine.Context, DemoSite.Bundle(work.Site, name));
        }

        var spring = engine.LoadOk("springbrochure");
        var summer = engine.LoadOk("summerbrochure");
        // Loading by path must return the same object that both scenes refer to. Had each scene
        // received its own copy, this one could not have two listeners.
        var pageShown = engine.Context.Assets.Load<GameEvent>("brochure/PageShown");
        pageShown.Raise();

        Assert.Equal([DemoSite.Shared], manifest.GetAllDependencies("springbrochure"));
        Assert.Equal(2, pageShown.Listeners.Count);
        Assert.Equal("Welcome to the spring brochure", Subtitle(spring));
        Assert.Equal("Welcome to the summer brochure", Subtitle(summer));
        Assert.Empty(engine.Errors);
    }

    [Fact]
    public void every_demo_scene_loads_from_its_bundle()
    {
        using var work = new Workspace();
        work.WithDemo().BuildOk();
        var engine = new SiteEngine();
        foreach (var name in DemoSite.Bundles)
        {
            ContentBundle.LoadFromFile(engine.Context, DemoSite.Bundle(work.Site, name));
        }

        // Additive loading keeps the earlier scenes open, so an error caused by two scenes living
        // side by side would also reach the log checked below.
        foreach (var scene in new[] { "springbrochure", "summerbrochure", "winterarchive", "workinprogress" })
        {
            engine.LoadOk(scene);
        }

        Assert.Empty(engine.Errors);
    }

    [Fact]
    public void the_documents_have_the_shape_the_server_and_the_viewer_read()
    {
        using var work = new Workspace();
        work.WithDemo().BuildOk();
        // The server index points to the other documents by relative path; the assertions below
        // check that those paths are the same ones opened here.
        using var server = Json(work.Site, "server.json");
        using var appInfo = Json(work.Site, "docs/app-1.json");
        using var projects = Json(work.Site, "docs/projects-1-1.json");
        using var debug = Json(work.Site, "docs/projects-1-1.debug.json");

        var app = server.RootElement.GetProperty("apps").EnumerateArray().Single();
        Assert.Equal(DemoSite.Identifier, app.GetProperty("identifier").GetString());
        Assert.Equal(1, app.GetProperty("id").GetInt32());
        Assert.Equal("docs/app-1.json", app.GetProperty("appInfo").GetString());
        Assert.Equal("docs/projects-1-1.json", app.GetProperty("projects").GetProperty("1").GetString());
        Assert.Equal("docs/projects-1-1.debug.json", app.GetProperty("debugProjects").GetProperty("1").GetString());

        var info = appInfo.RootElement;
        Assert.Equal(1, info.GetProperty("id").GetInt32());
        Assert.Equal("Brochure", info.GetProperty("name").GetString());
        // The built document keeps this token as it is. What a client receives from the server has
        // an address with the release id in its place, which the publish tests check.
        Assert.Equal("{{storage}}", info.GetProperty("bucketname").GetString());
        Assert.False(string.IsNullOrEmpty(info.GetProperty("infotext").GetString()));
        Assert.Equal("content/v1/", info.GetProperty("content").GetProperty("folder").GetString());
        Assert.Equal(1, info.GetProperty("content").GetProperty("versionnumber").GetInt32());
        Assert.Empty(info.GetProperty("projects").EnumerateArray());

        Assert.Equal([11, 12, 13, 14], Ids(projects));
        // The debug list is the public one plus project 99, which sits between 13 and 14 rather
        // than at the end, so the order of the list matters.
        Assert.Equal([11, 12, 13, 99, 14], Ids(debug));
        Assert.Equal("{{storage}}", projects.RootElement.GetProperty("bucketname").GetString());
        var statuses = projects.RootElement.GetProperty("projects").EnumerateArray().Select(p => p.GetProperty("status").GetString()).ToArray();
        // Three in production and one archived account for all four public projects, so no other
        // status can appear.
        Assert.Equal(3, statuses.Count(s => s == "Production"));
        Assert.Equal(1, statuses.Count(s => s == "Archived"));
    }

    [Fact]
    public void every_image_and_expansion_file_a_project_names_is_a_relative_path_in_storage()
    {
        using var work = new Workspace();
        work.WithDemo().BuildOk();
        // The debug document is the longer list, so its files cover the projects of the public one
        // too.
        using var debug = Json(work.Site, "docs/projects-1-1.debug.json");

        foreach (var project in debug.RootElement.GetProperty("projects").EnumerateArray())
        {
            var addresses = project.GetProperty("expansionfiles").EnumerateArray().Select(f => f.GetProperty("url").GetString()!)
                .Append(project.GetProperty("image_url").GetString()!)
                .ToArray();
            // One expansion file and one image for each project; without this count, a project
            // with an empty list would pass with just its image checked.
            Assert.Equal(2, addresses.Length);
            foreach (var address in addresses)
            {
                // The app joins these to "http://" + bucketname + "/" and keeps them under its data directory as they are.
                Assert.False(address.Contains("://") || address.StartsWith('/'), address);
                Assert.True(File.Exists(Path.Combine(work.Site, "storage", address)), address);
            }

            var image = File.ReadAllBytes(Path.Combine(work.Site, "storage", project.GetProperty("image_url").GetString()!));
            // The eight bytes of the PNG signature. Latin-1 turns each byte into the character
            // with the same number, so 0x89 survives, where ASCII decoding would replace it.
            Assert.Equal("\x89PNG\r\n\x1a\n", Encoding.Latin1.GetString(image, 0, 8));
        }
    }

    private static BundleManifest ReadManifest(string site)
    {
        // The engine is dropped after the call, and the returned manifest is used without it.
        var engine = new SiteEngine();
        var bundle = ContentBundle.LoadFromFile(engine.Context, DemoSite.Bundle(site, "Android"));
        Assert.Equal("Android", bundle.Name);
        return bundle.LoadManifest();
    }

    /// <summary>
    /// Single fails if the scene has no root called PageCanvas or more than one, so the text cannot
    /// come from the wrong canvas.
    /// </summary>
    private static string Subtitle(Scene scene) =>
        scene.GetRootGameObjects().Single(g => g.Name == "PageCanvas").Transform.Find("Subtitle")!.GameObject.GetComponent<TextLabel>()!.Text;

    private static JsonDocument Json(string site, string path) => JsonDocument.Parse(File.ReadAllBytes(Path.Combine(site, path)));

    /// <summary>
    /// Keeps the order of the document, on which the callers' comparisons depend.
    /// </summary>
    private static int[] Ids(JsonDocument document) =>
        document.RootElement.GetProperty("projects").EnumerateArray().Select(p => p.GetProperty("id").GetInt32()).ToArray();

    /// <summary>The "extra field length" of every local header, walking the archive from its start.</summary>
    private static List<int> LocalHeaderExtraLengths(byte[] zip)
    {
        var lengths = new List<int>();
        var at = 0;
        // The number is the signature of a local file header. The central directory after the last
        // entry starts with another one, which ends the walk.
        while (BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(at)) == 0x04034b50)
        {
            // Relies on the sizes being in the local header itself. An archive that wrote them
            // after the data would give 0 here and stop the walk early.
            var compressed = BinaryPrimitives.ReadInt32LittleEndian(zip.AsSpan(at + 18));
            var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(at + 26));
            var extraLength = BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(at + 28));
            lengths.Add(extraLength);
            // The fixed part of a header is 30 bytes. An entry at 0 named bundle.json, 11
            // characters, with no extra field and 200 compressed bytes puts the next header at
            // 241.
            at += 30 + nameLength + extraLength + compressed;
        }

        return lengths;
    }

    /// <summary>An engine over the app's types on the headless host, with its errors captured.</summary>
    private sealed class SiteEngine
    {
        /// <summary>
        /// Collects the log in memory, so errors that the engine logs without throwing can still
        /// fail a test.
        /// </summary>
        private readonly MemoryLogSink m_Sink = new();
        private readonly HeadlessHost m_Host;

        public SiteEngine()
        {
            // The registry is built from the assembly that holds GameEvent, so the component types
            // named in the bundles can be found there.
            Context = new EngineContext(new EngineOptions
            {
                Log = new Logger(m_Sink),
                Registry = ComponentRegistry.ForAssemblies(typeof(GameEvent).Assembly),
            });
            m_Host = new HeadlessHost(Context);
        }

        public EngineContext Context { get; }

        public IReadOnlyList<string> Errors => m_Sink.MessagesAt(LogLevel.Error);

        public Scene LoadOk(string scene)
        {
            // Requests the scene and then advances the host by one step, in which the load must
            // finish; without the step the operation would not be complete. Additive mode leaves
            // scenes from earlier calls in place.
            var operation = Context.Scenes.LoadSceneAsync(scene, LoadSceneMode.Additive);
            m_Host.Step();
            Assert.True(operation.Succeeded, operation.Error);
            return operation.Scene!;
        }
    }
}
