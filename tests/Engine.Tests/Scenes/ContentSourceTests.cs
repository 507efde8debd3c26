/*
 * Tests how names turn into content files, and what happens when a file is malformed or a name
 * points elsewhere. WithContent writes the given path and text pairs under a content root for each
 * test. Some tests then ask a FolderContentSource directly, while others go through the engine's
 * Assets, which adds parsing, type checks and caching.
 */
using Engine.Assets;
using Engine.Scenes;
using Engine.Serialization;
using Engine.Tests.Support;

namespace Engine.Tests.Scenes;

public class ContentSourceTests
{
    [Theory]
    [InlineData("../outside")]
    [InlineData("../../etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("sub/../../outside")]
    public void names_that_would_leave_the_content_folder_find_nothing(string name)
    {
        // The source is rooted at inner, one level below the planted files. Refusal is reported by
        // a false return, with no exception.
        using var engine = TestEngine.WithContent(("outside.scene.json", "{}"), ("outside", "secret"));
        var source = new FolderContentSource(Path.Combine(engine.ContentRoot!, "inner"));
        Directory.CreateDirectory(Path.Combine(engine.ContentRoot!, "inner", "scenes"));

        Assert.False(source.TryReadScene(name, out _));
        Assert.False(source.TryReadAsset(name, out _));
    }

    [Fact]
    public void the_scene_names_of_a_folder_are_its_scene_files()
    {
        using var engine = TestEngine.WithContent(("scenes/One.scene.json", "{}"), ("scenes/Two.scene.json", "{}"), ("scenes/notes.txt", ""));

        // A name is the file name without ".scene.json", so notes.txt gives none. Sorting keeps
        // the test independent of the order in which the folder is listed.
        Assert.Equal(["One", "Two"], new FolderContentSource(engine.ContentRoot!).SceneNames.Order());
    }

    /// <summary>
    /// The rows fail at different stages: an unknown type, a known type that is no data asset, a
    /// setting of the wrong kind, a missing type, and text that ends before its JSON does.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "NoSuchAsset" }""", "unknown type \"NoSuchAsset\"")]
    [InlineData("""{ "type": "Recorder" }""", "cannot be used here")]
    [InlineData("""{ "type": "Counter", "settings": { "Value": "ten" } }""", "Value: expected a number")]
    [InlineData("""{ "settings": {} }""", "with a \"type\"")]
    [InlineData("""{ "type": "Counter", """, "not valid JSON")]
    public void a_bad_data_asset_file_is_refused_with_a_reason_and_is_not_cached(string file, string expected)
    {
        using var engine = TestEngine.WithContent(("assets/values/Bad.asset.json", file));

        var error = Assert.Throws<ContentException>(() => engine.Context.Assets.Load<Counter>("values/Bad"));

        Assert.Contains(expected, error.Message);
        // The failed load must leave no entry under its path, or a later lookup would return a
        // half-built asset.
        Assert.False(engine.Context.Assets.TryGetLoaded("values/Bad", out _));
    }

    [Fact]
    public void text_assets_and_templates_load_from_their_files()
    {
        using var engine = TestEngine.WithContent(
            ("assets/shows/list.json", """{"shows": []}"""),
            ("assets/templates/Tile.template.json", """{ "name": "Tile", "components": [ { "type": "QuietRecorder" } ], "children": [ { "name": "Mask" } ] }"""));
        engine.Context.Scenes.CreateScene("Test");

        // A text asset is asked for with its extension, whereas a template is named without
        // ".template.json".
        var text = engine.Context.Assets.Load<TextAsset>("shows/list.json");
        var template = engine.Context.Assets.Load<Engine.Objects.GameObject>("templates/Tile");
        var tile = engine.Context.Instantiate(template);

        Assert.Equal("""{"shows": []}""", text.Text);
        Assert.Null(template.Scene);
        Assert.NotNull(tile.Transform.Find("Mask"));
        // The journal holds the clone's events alone, so loading the template woke nothing. Mask
        // adds no entries because it has no components.
        Assert.Equal(["Tile(Clone).Awake", "Tile(Clone).OnEnable"], engine.Journal);
    }
}
