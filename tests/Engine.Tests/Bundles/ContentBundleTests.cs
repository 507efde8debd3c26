/*
 * Exercises the life of a ContentBundle: loading it from a file, bytes or an archive, reading its
 * scenes and assets, and unloading it with or without destroying the objects it gave. Each test
 * starts its own engine and usually loads the archive from BrochureBundle, while malformed or
 * special archives are built with BundleFile. A loaded bundle is registered in the engine's
 * Content, which is how scenes are found by name, and its assets go through the engine's Assets,
 * which holds one object per path. The unload tests therefore check the bundle, Content and Assets
 * together.
 */
using System.Runtime.CompilerServices;
using Engine.Assets;
using Engine.Bundles;
using Engine.Core;
using Engine.Objects;
using Engine.Serialization;
using Engine.Tests.Support;
using Engine.Tests.TestFiles;

namespace Engine.Tests.Bundles;

public class ContentBundleTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void a_bundle_loads_from_a_file_or_from_bytes_and_becomes_a_content_source(bool fromFile)
    {
        using var engine = TestEngine.WithScene();
        using var folder = new TempDirectory();
        var file = BrochureBundle.Create();

        // Both routes must give the same bundle. WriteTo returns the path it wrote, so the file
        // exists before LoadFromFile runs; the bytes route takes a text saying where they came
        // from, which error messages use.
        var bundle = fromFile
            ? ContentBundle.LoadFromFile(engine.Context, file.WriteTo(folder.File("brochure")))
            : ContentBundle.LoadFromBytes(engine.Context, file.ToBytes(), "http://127.0.0.1/Android/brochure");

        Assert.Equal("brochure", bundle.Name);
        Assert.True(bundle.IsLoaded);
        Assert.Equal(["Brochure"], bundle.SceneNames);
        // Scenes are kept out of AssetNames, and the comparison also fixes the order of the names.
        Assert.Equal(["images/logo.png", "notes/readme.txt", "templates/Tile", "values/Shared"], bundle.AssetNames);
        Assert.Contains(bundle, engine.Context.Content.All);
    }

    [Fact]
    public void its_scene_loads_by_name_while_it_is_loaded_and_not_after_it_is_unloaded()
    {
        using var engine = TestEngine.WithScene();
        var bundle = ContentBundle.LoadFromBytes(engine.Context, BrochureBundle.Create().ToBytes(), "test");

        var scene = engine.LoadOk("Brochure");
        var wiring = scene.GetRootGameObjects()[0].GetComponent<Wiring>()!;
        // The scene was loaded before this and stays usable: its Wiring still reads the shared
        // value 5 below. Only a later load by name fails, because the bundle has left Content.
        bundle.Unload(false);
        var again = engine.Load("Brochure");

        Assert.Equal(5, wiring.Shared!.Value);
        Assert.Contains("bundle \"brochure\"", scene.Origin);
        Assert.False(bundle.IsLoaded);
        Assert.DoesNotContain(bundle, engine.Context.Content.All);
        Assert.False(again.Succeeded);
        Assert.Contains("was not found", again.Error);
    }

    [Fact]
    public void assets_load_by_name_and_type_once_per_path_shared_with_the_scenes_that_name_them()
    {
        using var engine = TestEngine.WithScene();
        // The loader has to be registered before the texture is asked for, as it is what turns the
        // entry's bytes into a TestTexture.
        engine.Context.Assets.AddLoader((_, bytes) => new TestTexture(bytes));
        var bundle = ContentBundle.LoadFromBytes(engine.Context, BrochureBundle.Create().ToBytes(), "test");

        var shared = bundle.LoadAsset<Counter>("values/Shared");
        var template = bundle.LoadAsset<GameObject>("templates/Tile");
        var text = bundle.LoadAsset<TextAsset>("notes/readme.txt");
        var texture = bundle.LoadAsset<TestTexture>("images/logo.png");
        // Loaded after the direct request, so the scene has to pick up the object already held for
        // "values/Shared" instead of building a second one.
        var fromScene = engine.LoadOk("Brochure").GetRootGameObjects()[0].GetComponent<Wiring>()!.Shared;

        Assert.Equal(5, shared.Value);
        Assert.Same(shared, fromScene);
        // A base type is accepted for a data asset and still gives the same object, and so does
        // asking the engine's Assets by path.
        Assert.Same(shared, bundle.LoadAsset("values/Shared", typeof(EngineObject)));
        Assert.Same(shared, engine.Context.Assets.Load<Counter>("values/Shared"));
        Assert.NotNull(template.Transform.Find("Mask"));
        // A template is a detached object tree and belongs to no scene.
        Assert.Null(template.Scene);
        Assert.Equal("Read me.", text.Text);
        Assert.Equal(BrochureBundle.LogoBytes, texture.Bytes);
    }

    /// <summary>
    /// The kind recorded in the index decides which types are allowed, and the message names both.
    /// EngineObject is refused for the texture here, although the same request succeeds for the
    /// data asset "values/Shared". A scene name gets its own message, because scenes are not loaded
    /// as assets.
    /// </summary>
    [Theory]
    [InlineData("values/Shared", typeof(TextAsset), "asset \"values/Shared\" is a data asset, not a TextAsset")]
    [InlineData("templates/Tile", typeof(Counter), "asset \"templates/Tile\" is a template asset, not a Counter")]
    [InlineData("notes/readme.txt", typeof(GameObject), "asset \"notes/readme.txt\" is a text asset, not a GameObject")]
    [InlineData("images/logo.png", typeof(TextAsset), "asset \"images/logo.png\" is a texture asset, not a TextAsset")]
    [InlineData("images/logo.png", typeof(EngineObject), "asset \"images/logo.png\" is a texture asset, not a EngineObject")]
    [InlineData("Brochure", typeof(GameObject), "\"Brochure\" is a scene; load it by name through the scene manager")]
    [InlineData("values/Missing", typeof(Counter), "has no asset \"values/Missing\"")]
    public void asking_for_an_asset_as_another_kind_or_one_it_does_not_have_is_a_clear_error_that_caches_nothing(string name, Type type, string expected)
    {
        using var engine = TestEngine.WithScene();
        var bundle = ContentBundle.LoadFromBytes(engine.Context, BrochureBundle.Create().ToBytes(), "test");

        var error = Assert.Throws<ContentException>(() => bundle.LoadAsset(name, type));

        Assert.Contains(expected, error.Message);
        Assert.StartsWith("bundle \"brochure\"", error.Message);
        // A refused request must leave nothing under the path, or a later correct request could
        // meet a wrong or half-built object.
        Assert.Equal(0, engine.Context.Assets.Count);
    }

    [Fact]
    public void a_data_asset_of_another_registered_type_fails_with_the_engines_error()
    {
        using var engine = TestEngine.WithScene();
        var bundle = ContentBundle.LoadFromBytes(engine.Context, BrochureBundle.Create().ToBytes(), "test");

        // Caption is a data asset type too, so the kind matches and the request gets as far as the
        // type named inside the asset, which is Counter.
        var error = Assert.Throws<ContentException>(() => bundle.LoadAsset<Caption>("values/Shared"));

        Assert.Contains("type \"Counter\" cannot be used here", error.Message);
    }

    [Fact]
    public void unloading_with_all_objects_destroys_and_forgets_every_asset_it_gave_and_a_reload_reads_them_anew()
    {
        using var engine = TestEngine.WithScene();
        var bundle = ContentBundle.LoadFromBytes(engine.Context, BrochureBundle.Create().ToBytes(), "test");
        // This asset is loaded only through the scene, never by LoadAsset, yet it still counts as
        // given by the bundle and has to be destroyed with it.
        var viaScene = engine.LoadOk("Brochure").GetRootGameObjects()[0].GetComponent<Wiring>()!.Shared!;
        var template = bundle.LoadAsset<GameObject>("templates/Tile");
        // Fetched before the unload, to show that destroying a template also destroys its
        // children.
        var mask = template.Transform.Find("Mask")!.GameObject;
        var text = bundle.LoadAsset<TextAsset>("notes/readme.txt");
        var inCode = engine.Context.Assets.Create<Counter>("made in code");
        // Registered under a path that looks like the bundle's own ones but did not come from it,
        // so a full unload must leave it alone.
        engine.Context.Assets.Register("values/FromCode", inCode);

        bundle.Unload(true);
        // The new value 9 tells a fresh read from a leftover object, which would still hold 5.
        var reloaded = ContentBundle.LoadFromBytes(engine.Context, BrochureBundle.Create(sharedValue: 9).ToBytes(), "test");
        var fresh = reloaded.LoadAsset<Counter>("values/Shared");

        Assert.True(viaScene.IsDestroyed);
        Assert.True(template.IsDestroyed);
        Assert.True(mask.IsDestroyed);
        Assert.True(text.IsDestroyed);
        Assert.False(engine.Context.Assets.TryGetLoaded("templates/Tile", out _));
        Assert.False(inCode.IsDestroyed);
        Assert.True(engine.Context.Assets.TryGetLoaded("values/FromCode", out _));
        Assert.NotSame(viaScene, fresh);
        Assert.Equal(9, fresh.Value);
    }

    [Fact]
    public void unloading_without_objects_keeps_its_assets_alive_and_a_reload_shares_them()
    {
        using var engine = TestEngine.WithScene();
        var bundle = ContentBundle.LoadFromBytes(engine.Context, BrochureBundle.Create().ToBytes(), "test");
        var shared = bundle.LoadAsset<Counter>("values/Shared");

        bundle.Unload(false);
        // This archive says 9, but the object from the first load is still held for the path, so
        // the reloaded bundle hands that one out and its value stays 5.
        var reloaded = ContentBundle.LoadFromBytes(engine.Context, BrochureBundle.Create(sharedValue: 9).ToBytes(), "test");

        Assert.False(shared.IsDestroyed);
        Assert.Same(shared, reloaded.LoadAsset<Counter>("values/Shared"));
        Assert.Equal(5, shared.Value);
        // The reload does not revive the old bundle object; it keeps refusing requests.
        Assert.Throws<ContentException>(() => bundle.LoadAsset<Counter>("values/Shared"));
    }

    [Fact]
    public void the_apps_own_content_wins_over_a_bundle_asset_of_the_same_path()
    {
        // The app's file gives "values/Shared" the value 1 where the bundle has 5, so the value
        // shows which source was used.
        using var engine = TestEngine.WithContent(("assets/values/Shared.asset.json", """{ "type": "Counter", "settings": { "Value": 1 } }"""));
        var bundle = ContentBundle.LoadFromBytes(engine.Context, BrochureBundle.Create().ToBytes(), "test");

        var shared = bundle.LoadAsset<Counter>("values/Shared");
        // Even a full unload must spare this asset: it was requested through the bundle but came
        // from the app's content.
        bundle.Unload(true);

        Assert.Equal(1, shared.Value);
        Assert.False(shared.IsDestroyed);
    }

    /// <summary>Loads a bundle and hands back a weak reference to its unpacked entries; not inlined, so no local here keeps them.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (ContentBundle Bundle, WeakReference Content) LoadWatchingContent(EngineContext context, byte[] bytes)
    {
        // The archive is held by a local of this method only, so once it returns the bundle is
        // what keeps the archive alive.
        var archive = BundleArchive.Read(bytes, "test");
        return (ContentBundle.LoadFromArchive(context, archive, "test"), new WeakReference(archive));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void an_unloaded_bundle_lets_go_of_its_unpacked_content_though_it_is_still_referenced(bool unloadAllLoadedObjects)
    {
        using var engine = TestEngine.WithScene();
        // Takes only the bundle and the weak reference; a strong reference to the archive in this
        // method would make the check below fail.
        var (bundle, content) = LoadWatchingContent(engine.Context, BrochureBundle.Create().ToBytes());

        // Without destroying them, the assets it gave stay in use, and the asset database still names the bundle as their source.
        var shared = bundle.LoadAsset<Counter>("values/Shared");
        bundle.Unload(unloadAllLoadedObjects);
        // The second collection picks up objects that became free only after finalizers ran in
        // between.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(content.IsAlive);
        Assert.Equal(unloadAllLoadedObjects, shared.IsDestroyed);
        // Destroying an asset marks it but leaves its fields readable, so the value is 5 in both
        // cases.
        Assert.Equal(5, shared.Value);
        // Reading a scene from an unloaded bundle answers false, while asking for an asset throws.
        Assert.False(bundle.TryReadScene("Brochure", out _));
        Assert.Throws<ContentException>(() => bundle.LoadAsset<Counter>("values/Shared"));
        // Holds the bundle reachable to the end, so the archive was released by the unload and not
        // because the bundle itself was collected.
        GC.KeepAlive(bundle);
    }

    [Fact]
    public void a_second_bundle_of_the_same_name_is_refused_while_the_first_is_loaded()
    {
        using var engine = TestEngine.WithScene();
        var first = ContentBundle.LoadFromBytes(engine.Context, BrochureBundle.Create().ToBytes(), "first");

        var error = Assert.Throws<ContentException>(() => ContentBundle.LoadFromBytes(engine.Context, BrochureBundle.Create().ToBytes(), "second"));
        // Unloading frees the name, even when the loaded objects are kept.
        first.Unload(false);
        var second = ContentBundle.LoadFromBytes(engine.Context, BrochureBundle.Create().ToBytes(), "second");

        Assert.Contains("same name and is still loaded", error.Message);
        // Also proves that the refused attempt left no entry behind in Content.
        Assert.Equal([second], engine.Context.Content.All);
    }

    /// <summary>
    /// Rows go from the container inward: not a zip, a missing or malformed index, bad index lines,
    /// then unusable paths and names. Add writes the entry as well as the index line, so "../x" is
    /// refused for its form and not for being absent. BundleFile does not escape text, so the two
    /// backslashes in the "assets\\\\x" row reach the JSON as an escape and are read as one. The
    /// manifest row shows that a manifest is checked when the bundle loads, before LoadManifest is
    /// called.
    /// </summary>
    public static TheoryData<byte[], string> BadArchives => new()
    {
        { "not a zip at all"u8.ToArray(), "is not a zip archive" },
        { [], "is not a zip archive" },
        { new BundleFile("b").WithIndex(null).Entry("scenes/A.scene.json", "{}").ToBytes(), "has no index entry bundle.json" },
        { new BundleFile("b").WithIndex("""{ "name": "b", "assets": [ """).ToBytes(), "the index bundle.json is not valid JSON" },
        { new BundleFile("b").WithIndex("""[ "b" ]""").ToBytes(), "must be a JSON object" },
        { new BundleFile("b").WithIndex("""{ "assets": [] }""").ToBytes(), "needs a \"name\" text" },
        { new BundleFile("b").WithIndex("""{ "name": "b" }""").ToBytes(), "needs an \"assets\" array" },
        { new BundleFile("b").WithIndex("""{ "name": "b", "assets": [ { "name": "A", "kind": "scene" } ] }""").ToBytes(), "needs an \"entry\" text" },
        { new BundleFile("b").WithIndex("""{ "name": "b", "assets": [ { "name": "A", "kind": "movie", "entry": "a" } ] }""").ToBytes(), "has kind \"movie\"" },
        { new BundleFile("b").WithIndex("""{ "name": "../b", "assets": [] }""").ToBytes(), "is not one plain name" },
        { new BundleFile("b").IndexOnly("scene", "A", "scenes/A.scene.json").ToBytes(), "names the entry \"scenes/A.scene.json\", which the archive does not hold" },
        { new BundleFile("b").Add("text", "x", "x", "../x").ToBytes(), "names the entry \"../x\"" },
        { new BundleFile("b").Add("text", "x", "x", "/etc/passwd").ToBytes(), "names the entry \"/etc/passwd\"" },
        { new BundleFile("b").Add("text", "x", "x", "C:/x").ToBytes(), "names the entry \"C:/x\"" },
        { new BundleFile("b").Add("text", "x", "x", "assets//x").ToBytes(), "names the entry \"assets//x\"" },
        { new BundleFile("b").Add("text", "x", "x", "assets\\\\x").ToBytes(), "names the entry" },
        { new BundleFile("b").Add("text", "../x", "x", "assets/x").ToBytes(), "the asset name \"../x\" is not a relative path" },
        { new BundleFile("b").Add("text", "x", "1", "a").Add("data", "x", "2", "b").ToBytes(), "the asset name \"x\" is used twice" },
        { new BundleFile("b").Add("manifest", "assetbundlemanifest", """{ "bundles": 3 }""").ToBytes(), "\"bundles\" array" },
    };

    [Theory]
    [MemberData(nameof(BadArchives))]
    public void a_bad_archive_is_refused_with_the_reason_and_adds_no_content_source(byte[] bytes, string expected)
    {
        using var engine = TestEngine.WithScene();
        using var folder = new TempDirectory();
        var path = folder.File("bad");
        File.WriteAllBytes(path, bytes);

        // The same bytes go through both routes, which must give the same reason behind different
        // prefixes: the given origin text or the file path.
        var fromBytes = Assert.Throws<ContentException>(() => ContentBundle.LoadFromBytes(engine.Context, bytes, "download of bad"));
        var fromFile = Assert.Throws<ContentException>(() => ContentBundle.LoadFromFile(engine.Context, path));

        Assert.Contains(expected, fromBytes.Message);
        Assert.StartsWith("Bundle download of bad cannot be loaded: ", fromBytes.Message);
        Assert.StartsWith($"Bundle file {path} cannot be loaded: ", fromFile.Message);
        Assert.Empty(engine.Context.Content.All);
    }

    [Fact]
    public void a_missing_file_is_a_clear_error()
    {
        using var engine = TestEngine.WithScene();
        using var folder = new TempDirectory();

        var error = Assert.Throws<ContentException>(() => ContentBundle.LoadFromFile(engine.Context, folder.File("nothing")));

        // A file that cannot be opened says "cannot be read", which sets it apart from one whose
        // content is refused with "cannot be loaded".
        Assert.StartsWith($"Bundle file {folder.File("nothing")} cannot be read", error.Message);
    }

    [Fact]
    public void a_scene_or_data_asset_naming_an_unregistered_type_fails_with_the_engines_error()
    {
        using var engine = TestEngine.WithScene();
        // Loading the bundle succeeds, because type names inside scenes and data assets are
        // checked only when those are loaded.
        var bundle = ContentBundle.LoadFromBytes(engine.Context, new BundleFile("rogue")
            .Scene("Rogue", """{ "objects": [ { "name": "A", "components": [ { "type": "System.IO.File" } ] } ] }""")
            .Add("data", "values/Rogue", """{ "type": "System.Diagnostics.Process" }""")
            .ToBytes(), "test");

        // Scene loading reports failure in its result, while LoadAsset throws, so the two errors
        // are collected differently.
        var scene = engine.Load("Rogue");
        var asset = Assert.Throws<ContentException>(() => bundle.LoadAsset<DataAsset>("values/Rogue"));

        Assert.False(scene.Succeeded);
        Assert.StartsWith("Scene \"Rogue\" from bundle \"rogue\"", scene.Error);
        Assert.Contains("unknown type \"System.IO.File\"", scene.Error);
        Assert.Contains("unknown type \"System.Diagnostics.Process\"", asset.Message);
        // A failed load must not leave a second, partly built scene among the loaded ones.
        Assert.Single(engine.Context.Scenes.LoadedScenes);
    }

    [Fact]
    public void a_manifest_bundle_gives_its_manifest_and_destroys_it_on_a_full_unload()
    {
        using var engine = TestEngine.WithScene();
        var hash = new string('a', 32);
        var bundle = ContentBundle.LoadFromBytes(engine.Context, new BundleFile("Android")
            .Add("manifest", BundleManifest.AssetName, $$"""{ "bundles": [ { "name": "brochure", "hash": "{{hash}}", "dependencies": [] } ] }""")
            .ToBytes(), "test");

        var manifest = bundle.LoadManifest();
        // Unloaded before the manifest is read, so the assertions also show that a destroyed
        // manifest still answers lookups.
        bundle.Unload(true);

        Assert.Equal(["brochure"], manifest.GetAllAssetBundles());
        Assert.Equal(hash, manifest.GetAssetBundleHash("brochure").ToString());
        Assert.True(manifest.IsDestroyed);
    }
}
