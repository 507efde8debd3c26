/*
 * Checks the order in which the engine calls component hooks, by comparing a journal of
 * "object.hook" entries with a complete expected list. Recorder and QuietRecorder components write
 * to the journal of their TestEngine, and a test can add notes of its own with Note. Comparing
 * whole lists means that an extra, missing or repeated call fails as surely as a misplaced one.
 * Many tests step once and clear the journal or check it first, so that start-up hooks do not mix
 * with the frame under test.
 */
using System.Collections;
using Engine.Routines;
using Engine.Tests.Support;

namespace Engine.Tests.Core;

public class LifecycleOrderTests
{
    [Fact]
    public void scene_load_wakes_depth_first_then_starts_and_updates_in_the_frame_it_completes()
    {
        // C is disabled on an active object, so it gets Awake but no OnEnable, Start or updates. D
        // sits on an inactive object and gets no hook at all.
        using var engine = TestEngine.WithContent(("scenes/Main.scene.json", """
            { "objects": [
                { "name": "A", "components": [ { "type": "Recorder" } ],
                  "children": [ { "name": "B", "components": [ { "type": "Recorder" } ] } ] },
                { "name": "C", "components": [ { "type": "Recorder", "enabled": false } ] },
                { "name": "D", "active": false, "components": [ { "type": "Recorder" } ] }
            ] }
            """));

        // The load is still pending after the call; it completes during the next step, which also
        // runs Start, Update and LateUpdate for the new objects.
        var operation = engine.Context.Scenes.LoadSceneAsync("Main");
        Assert.False(operation.IsDone);
        engine.Host.Step();

        Assert.True(operation.Succeeded);
        Assert.Equal(
            [
                "A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable", "C.Awake",
                "A.Start", "B.Start",
                "A.Update", "B.Update",
                "A.LateUpdate", "B.LateUpdate",
            ],
            engine.Journal);
    }

    [Fact]
    public void activating_deactivating_and_destroying_run_hooks_in_tree_order()
    {
        using var engine = TestEngine.WithScene();
        var root = engine.Create("Root");
        // Deactivating the root before adding components keeps the whole tree asleep, which the
        // empty journal below confirms.
        root.SetActive(false);
        root.AddComponent<QuietRecorder>();
        var child = engine.Create("Child", root.Transform);
        child.AddComponent<QuietRecorder>();
        var grandchild = engine.Create("Grandchild", child.Transform);
        grandchild.AddComponent<QuietRecorder>();
        Assert.Empty(engine.Journal);

        root.SetActive(true);
        engine.Host.Step();
        // This second round trip gives OnDisable and OnEnable only, because Awake and Start have
        // already run.
        root.SetActive(false);
        root.SetActive(true);
        // Destroy only files a request: the note comes before the hooks, which run in the next
        // step. The whole tree is disabled before the first OnDestroy.
        engine.Context.Destroy(root);
        engine.Note("destroy requested");
        engine.Host.Step();

        Assert.Equal(
            [
                "Root.Awake", "Root.OnEnable", "Child.Awake", "Child.OnEnable", "Grandchild.Awake", "Grandchild.OnEnable",
                "Root.Start", "Child.Start", "Grandchild.Start",
                "Root.OnDisable", "Child.OnDisable", "Grandchild.OnDisable",
                "Root.OnEnable", "Child.OnEnable", "Grandchild.OnEnable",
                "destroy requested",
                "Root.OnDisable", "Child.OnDisable", "Grandchild.OnDisable",
                "Root.OnDestroy", "Child.OnDestroy", "Grandchild.OnDestroy",
            ],
            engine.Journal);
        Assert.True(root.IsDestroyed && grandchild.IsDestroyed);
        Assert.Empty(engine.Context.Scenes.ActiveScene!.GetRootGameObjects());
    }

    [Fact]
    public void disabling_before_start_defers_start_until_enabled_again_and_start_runs_once()
    {
        using var engine = TestEngine.WithScene();
        var recorder = engine.Create("R").AddComponent<QuietRecorder>();
        // Disabled before its first frame, the component has had Awake and OnEnable but no Start,
        // and the two frames that follow do not run one.
        recorder.Enabled = false;
        engine.Host.RunFrames(2);
        recorder.Enabled = true;
        // Setting the value it already has must not call OnEnable again; the expected list holds a
        // single entry for these two lines.
        recorder.Enabled = true;
        engine.Host.Step();
        recorder.Enabled = false;
        recorder.Enabled = true;
        engine.Host.Step();

        Assert.Equal(
            ["R.Awake", "R.OnEnable", "R.OnDisable", "R.OnEnable", "R.Start", "R.OnDisable", "R.OnEnable"],
            engine.Journal);
    }

    [Fact]
    public void an_inactive_object_wakes_only_when_first_activated_and_objects_of_templates_never_wake()
    {
        using var engine = TestEngine.WithScene();
        // The template is never activated here, so its recorder must stay silent while the
        // sleeper's wakes.
        var template = engine.Context.CreateTemplate("Template");
        template.AddComponent<QuietRecorder>();
        var sleeper = engine.Create("Sleeper");
        sleeper.SetActive(false);
        sleeper.AddComponent<QuietRecorder>();
        engine.Host.Step();
        Assert.Empty(engine.Journal);

        sleeper.SetActive(true);
        // Start is absent because no frame has run since the activation; Awake and OnEnable run
        // inside SetActive itself.
        Assert.Equal(["Sleeper.Awake", "Sleeper.OnEnable"], engine.Journal);
    }

    [Fact]
    public void behaviour_enabled_during_update_starts_and_updates_from_the_next_frame()
    {
        using var engine = TestEngine.WithScene();
        var late = engine.Create("Late").AddComponent<Recorder>();
        // Late gets its Awake out of the way in a step of its own, so the cleared journal holds
        // just what enabling it causes.
        late.Enabled = false;
        engine.Host.Step();
        engine.ClearJournal();

        var enabler = engine.Create("Enabler").AddComponent<Recorder>();
        // The callback runs after the hook has been noted, hence "Enabler.Update" before
        // "Late.OnEnable". Late gets no Update or LateUpdate in that frame. In the next one it
        // starts first, yet updates after Enabler although it was created earlier.
        enabler.During = (_, hook) =>
        {
            if (hook == "Update" && !late.Enabled)
            {
                late.Enabled = true;
            }
        };
        engine.Host.Step();
        engine.Host.Step();

        Assert.Equal(
            [
                "Enabler.Awake", "Enabler.OnEnable",
                "Enabler.Start", "Enabler.Update", "Late.OnEnable", "Enabler.LateUpdate",
                "Late.Start", "Enabler.Update", "Late.Update", "Enabler.LateUpdate", "Late.LateUpdate",
            ],
            engine.Journal);
    }

    [Fact]
    public void an_exception_in_a_hook_is_logged_with_the_object_name_and_the_frame_goes_on()
    {
        using var engine = TestEngine.WithScene();
        var faulty = engine.Create("Faulty").AddComponent<Recorder>();
        // Throws from Update alone, so the LateUpdate entries of Faulty show that one failing hook
        // does not switch the component off.
        faulty.During = (_, hook) =>
        {
            if (hook == "Update")
            {
                throw new InvalidOperationException("boom");
            }
        };
        engine.Create("Healthy").AddComponent<Recorder>();
        engine.Host.RunFrames(2);

        Assert.Equal(2, engine.Journal.Count(e => e == "Healthy.LateUpdate"));
        Assert.Equal(2, engine.Journal.Count(e => e == "Faulty.LateUpdate"));
        // Both frames log the same text, and Distinct folds the two into one before Single checks
        // that nothing else was logged.
        var error = Assert.Single(engine.Errors.Distinct());
        Assert.Contains("Update of Recorder on \"Faulty\" threw InvalidOperationException: boom", error);
    }

    [Fact]
    public void one_frame_runs_its_phases_in_the_documented_order()
    {
        using var engine = TestEngine.WithScene();
        var context = engine.Context;
        var recorder = engine.Create("R").AddComponent<Recorder>();
        context.Loop.InputPhase += () => engine.Note("input");
        context.Loop.RenderPhase += () => engine.Note("render");
        // Takes Awake, OnEnable and Start out of the way, leaving only per-frame work in the
        // journal.
        engine.Host.Step();
        engine.ClearJournal();

        var operation = new ManualWaitable();
        // The routine runs to its first yield inside this call, which is why its first note
        // precedes the input phase.
        recorder.StartRoutine(Phases(engine, operation));
        // Posted work waits for the completion phase. That lies before Update, so the routine
        // waiting for the operation resumes within the same frame, between Update and LateUpdate.
        context.Completions.Post(() =>
        {
            engine.Note("completion");
            operation.IsDone = true;
        });
        // Requested before the step, yet the object still goes through the full frame and is torn
        // down after the end-of-frame routines.
        context.Destroy(recorder.GameObject);
        engine.Host.Step();

        Assert.Equal(
            [
                "routine started",
                "input", "completion",
                "R.Update", "routine resumed after operation", "R.LateUpdate",
                "render", "routine at end of frame",
                "R.OnDisable", "R.OnDestroy",
            ],
            engine.Journal);
    }

    /// <summary>
    /// Each yield hands control back until a different point: the operation's completion, the end
    /// of the frame, then a later frame that the destroyed object does not reach.
    /// </summary>
    private static IEnumerator Phases(TestEngine engine, ManualWaitable operation)
    {
        engine.Note("routine started");
        yield return operation;
        engine.Note("routine resumed after operation");
        yield return WaitForEndOfFrame.Instance;
        engine.Note("routine at end of frame");
        yield return null;
        engine.Note("never: the object was destroyed at the end of the frame");
    }
}
