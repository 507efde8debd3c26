/*
 * Tests the life of scenes: queued loads and unloads, lookups, and reading objects without loading
 * them. LoadSceneAsync and UnloadSceneAsync only queue an operation; a later Host.Step runs it,
 * sets its result and raises Completed. The tests look at state before and after that step, and
 * take the order of object events from the journal. The engine.Load helper is used where the
 * waiting itself is not under test.
 */
using Engine.Scenes;
using Engine.Tests.Support;

namespace Engine.Tests.Scenes;

public class SceneManagerTests
{
    /// <summary>
    /// Inner starts inactive so the lookup tests can tell active objects from inactive ones. It has
    /// no components and so never adds to the journal.
    /// </summary>
    private const string Two = """
        { "objects": [
            { "name": "First", "components": [ { "type": "QuietRecorder" } ] },
            { "name": "Second", "tag": "Marked", "components": [ { "type": "QuietRecorder" } ],
              "children": [ { "name": "Inner", "active": false } ] }
        ] }
        """;

    private static TestEngine Engine() => TestEngine.WithContent(
        ("scenes/Two.scene.json", Two),
        ("scenes/Other.scene.json", """{ "objects": [ { "name": "Lone", "components": [ { "type": "QuietRecorder" } ] } ] }"""));

    [Fact]
    public void additive_load_completes_in_a_later_frame_with_roots_in_file_order()
    {
        using var engine = Engine();
        var first = engine.Context.Scenes.LoadSceneAsync("Two", LoadSceneMode.Additive);
        var completions = new List<string>();
        // The handler is attached after the request, which works because nothing runs before the
        // next step. It records the frame, so completion is pinned to frame 1.
        first.Completed += op => completions.Add($"{op.SceneName} done in frame {engine.Context.Clock.FrameCount}");

        Assert.False(first.IsDone);
        Assert.Empty(engine.Context.Scenes.LoadedScenes);
        engine.Host.Step();
        var second = engine.Context.Scenes.LoadSceneAsync("Other", LoadSceneMode.Additive);
        engine.Host.Step();

        Assert.Equal(["Two done in frame 1"], completions);
        Assert.True(second.Succeeded);
        Assert.Equal(["Two", "Other"], engine.Context.Scenes.LoadedScenes.Select(s => s.Name));
        // Loading Other additively leaves the first scene active.
        Assert.Equal("Two", engine.Context.Scenes.ActiveScene!.Name);
        Assert.Equal(["First", "Second"], first.Scene!.GetRootGameObjects().Select(g => g.Name));
    }

    [Fact]
    public void single_load_unloads_every_other_scene_first_and_becomes_active()
    {
        using var engine = Engine();
        var unloaded = new List<string>();
        engine.Context.Scenes.SceneUnloaded += s => unloaded.Add(s.Name);
        engine.Load("Two");
        // Drops the entries of the first load, so the journal below starts with the unloading of
        // Two.
        engine.ClearJournal();

        engine.Load("Other", LoadSceneMode.Single);

        Assert.Equal(["Two"], unloaded);
        Assert.Equal(["Other"], engine.Context.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.Equal("Other", engine.Context.Scenes.ActiveScene!.Name);
        // All of the old scene's objects are disabled before the first is destroyed, and both
        // passes finish before the new scene's Awake. An OnDisable can therefore still reach its
        // siblings.
        Assert.Equal(
            ["First.OnDisable", "Second.OnDisable", "First.OnDestroy", "Second.OnDestroy", "Lone.Awake", "Lone.OnEnable", "Lone.Start"],
            engine.Journal);
    }

    [Fact]
    public void unload_disables_then_destroys_every_object_before_the_notification()
    {
        using var engine = Engine();
        var scene = engine.Load("Two").Scene!;
        engine.ClearJournal();
        // The handler writes into the same journal as the objects, which lets one list prove that
        // the notification comes after the last OnDestroy.
        engine.Context.Scenes.SceneUnloaded += s => engine.Note($"unloaded {s.Name}");

        var operation = engine.Context.Scenes.UnloadSceneAsync("Two");
        Assert.False(operation.IsDone);
        engine.Host.Step();

        Assert.True(operation.Succeeded);
        Assert.False(scene.IsLoaded);
        Assert.Equal(["First.OnDisable", "Second.OnDisable", "First.OnDestroy", "Second.OnDestroy", "unloaded Two"], engine.Journal);
        Assert.Null(engine.Context.Scenes.FindGameObject("First"));
    }

    [Fact]
    public void lookups_find_active_objects_by_name_path_and_tag_and_components_by_type()
    {
        using var engine = Engine();
        engine.Load("Two");
        var scenes = engine.Context.Scenes;

        Assert.Equal("Second", scenes.FindGameObject("Second")!.Name);
        // Scene-wide lookups skip inactive objects, whether asked by name or by path.
        // Transform.Find below does reach the inactive child, so it is the way to get hold of
        // Inner and activate it.
        Assert.Null(scenes.FindGameObject("Inner"));
        Assert.Null(scenes.FindGameObject("Second/Inner"));
        Assert.Equal("Second", scenes.FindWithTag("Marked")!.Name);
        Assert.Equal(2, scenes.FindObjectsOfType<QuietRecorder>().Length);

        var second = scenes.FindGameObject("Second")!;
        Assert.NotNull(second.Transform.Find("Inner"));
        Assert.Null(second.GetComponentInChildren<Engine.Objects.Transform>()?.Find("Nothing"));
        second.Transform.Find("Inner")!.GameObject.SetActive(true);
        Assert.Equal("Inner", scenes.FindGameObject("Second/Inner")!.Name);
    }

    [Fact]
    public void loading_a_missing_scene_fails_with_a_clear_error_and_loads_nothing()
    {
        using var engine = Engine();
        var operation = engine.Load("Nowhere");

        Assert.True(operation.IsDone);
        Assert.False(operation.Succeeded);
        Assert.Contains("Scene \"Nowhere\" was not found", operation.Error);
        // The same text is both kept in the operation and logged as an error.
        Assert.Contains(operation.Error, engine.Errors);
        Assert.Empty(engine.Context.Scenes.LoadedScenes);
    }

    [Fact]
    public void unloading_a_scene_that_is_not_loaded_fails_without_throwing()
    {
        using var engine = Engine();
        var operation = engine.Context.Scenes.UnloadSceneAsync("Two");
        // The request itself is accepted; the failure appears once a frame has run the operation.
        engine.Host.Step();

        Assert.False(operation.Succeeded);
        Assert.Contains("not loaded", operation.Error);
    }

    [Fact]
    public void a_load_asked_for_inside_a_completion_follows_in_the_same_frame()
    {
        using var engine = Engine();
        SceneOperation? chained = null;
        // The second load is queued while the first is completing. One step must finish both, so
        // the queue is checked again after a completion instead of being read once per frame.
        engine.Context.Scenes.LoadSceneAsync("Two", LoadSceneMode.Additive).Completed +=
            _ => chained = engine.Context.Scenes.LoadSceneAsync("Other", LoadSceneMode.Additive);

        engine.Host.Step();

        Assert.True(chained!.Succeeded);
        Assert.False(engine.Context.Scenes.HasPendingOperations);
    }

    [Fact]
    public void operations_that_each_ask_for_the_next_let_the_frame_end_and_go_on_in_the_next()
    {
        using var engine = Engine();
        var completed = 0;
        // Each completion queues another load, so the chain has no end. Without a limit on the
        // operations run per frame, Host.Step would never return.
        void Next() => engine.Context.Scenes.LoadSceneAsync("Other", LoadSceneMode.Single).Completed += _ =>
        {
            completed++;
            Next();
        };
        Next();

        engine.Host.Step();
        var firstFrame = completed;
        engine.Host.Step();

        // At least 2 shows that chained loads share a frame, and the upper bound shows that the
        // frame does end. The leftover operation stays pending and is taken up by the next step.
        Assert.InRange(firstFrame, 2, 64);
        Assert.True(engine.Context.Scenes.HasPendingOperations);
        Assert.True(completed > firstFrame, "the chain should go on in the next frame");
    }

    [Fact]
    public void reading_a_scene_without_loading_it_builds_its_objects_outside_every_scene_and_wakes_nothing()
    {
        using var engine = Engine();

        var roots = engine.Context.Scenes.ReadSceneObjects("Two");

        Assert.Equal(["First", "Second"], roots.Select(r => r.Name));
        Assert.Equal(["Inner"], roots[1].Transform.Children.Select(c => c.GameObject.Name));
        Assert.Empty(engine.Context.Scenes.LoadedScenes);
        // A frame is run before the journal is checked, so a wake-up that was merely delayed would
        // be caught as well.
        engine.Host.Step();
        Assert.Empty(engine.Journal);
        Assert.Null(engine.Context.Scenes.FindGameObject("First"));
    }

    [Fact]
    public void reading_a_missing_scene_without_loading_it_throws_the_message_a_load_would_log()
    {
        using var engine = Engine();

        // Unlike a load, which reports through its operation and the log, this call throws to its
        // caller and logs nothing.
        var error = Assert.Throws<Engine.Serialization.ContentException>(() => engine.Context.Scenes.ReadSceneObjects("Nowhere"));

        Assert.Contains("Scene \"Nowhere\" was not found", error.Message);
        Assert.Empty(engine.Errors);
    }

    [Fact]
    public void pending_operations_are_reported_until_their_frame_has_run_them()
    {
        using var engine = Engine();
        Assert.False(engine.Context.Scenes.HasPendingOperations);

        engine.Context.Scenes.LoadSceneAsync("Two", LoadSceneMode.Additive);
        // Pending is already true right after the request, before any frame has run.
        Assert.True(engine.Context.Scenes.HasPendingOperations);
        engine.Host.Step();

        Assert.False(engine.Context.Scenes.HasPendingOperations);
    }
}
