/*
 * Runs the tracking system frame by frame against a scripted tracker and a dataset folder written
 * for the test. A test first prepares the scene's targets, the dataset files or HoldStart, then
 * calls AddArCamera, which loads the dataset and starts the tracker, so that preparation has to
 * come first. After that it changes what the backend shows and steps the host by hand, which makes
 * frame numbers in the expectations exact. Results are read from the state manager, from
 * StatusJournal entries and from the captured log.
 */
using Engine.Logging;
using System.Numerics;
using Engine.Objects;
using Engine.Rendering;
using Engine.Tracking;

namespace Engine.Tests.Tracking;

public class TrackingSystemTests
{
    /// <summary>
    /// Largest distance, in scene units, by which a vector may miss its expected value, to allow
    /// for float rounding in rotations.
    /// </summary>
    private const float Tolerance = 1e-4f;

    [Fact]
    public void started_callbacks_run_once_after_the_tracker_is_ready_and_a_late_registration_is_called_once_too()
    {
        // HoldStart is copied into a backend when the tracker factory runs, so it must be set
        // before AddArCamera; later changes go to Backend.HoldStart.
        using var world = new TrackingWorld(("A", 20, 30)) { HoldStart = true };
        var calls = new List<string>();
        void Early() => calls.Add($"early in frame {world.Context.Clock.FrameCount}");
        void Late() => calls.Add($"late in frame {world.Context.Clock.FrameCount}");
        world.Context.Tracking.RegisterStartedCallback(Early);
        // Both registrations make equal delegates (same method, same captured variables), so the
        // second must not lead to a second call.
        world.Context.Tracking.RegisterStartedCallback(Early);
        world.AddArCamera();

        world.Host.RunFrames(3);
        Assert.Empty(calls);
        Assert.False(world.Context.Tracking.IsStarted);

        world.Backend.HoldStart = false;
        world.Host.RunFrames(3);
        world.Context.Tracking.RegisterStartedCallback(Late);
        world.Host.RunFrames(3);

        // Frames 1 to 3 pass while the tracker is held, so Early runs in frame 4, the first after
        // release. Late is registered after frame 6 and runs in frame 7, although the start is
        // long past.
        Assert.Equal(["early in frame 4", "late in frame 7"], calls);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void a_started_callback_of_a_behaviour_destroyed_before_the_start_is_not_called()
    {
        using var world = new TrackingWorld(("A", 20, 30)) { HoldStart = true };
        var entries = new List<string>();
        var journal = world.Context.CreateGameObject("Controller").AddComponent<StatusJournal>();
        // The list is kept outside the behaviour so that it can still be read once the behaviour
        // is destroyed.
        journal.Entries = entries;
        world.Context.Tracking.RegisterStartedCallback(journal.TrackerStarted);
        world.AddArCamera();
        world.Host.Step();

        // The object goes while the tracker is still held, so its registered callback is pending
        // when its owner disappears.
        world.Context.Destroy(journal.GameObject);
        world.Host.Step();
        world.Backend.HoldStart = false;
        world.Host.RunFrames(2);

        Assert.True(world.Context.Tracking.IsStarted);
        // The journal also writes its Update calls to this list, so the check looks for the
        // started entry instead of an empty list.
        Assert.DoesNotContain(entries, e => e.Contains("started"));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void status_changes_reach_handlers_in_the_tracking_phase_before_update_and_only_when_the_status_changes()
    {
        using var world = new TrackingWorld(("A", 20, 30));
        var entries = new List<string>();
        var page = world.Context.CreateGameObject("A");
        // The object stays inactive until its components are set up, so that neither the target
        // nor the journal starts with a missing name or the wrong list.
        page.SetActive(false);
        page.AddComponent<ImageTargetBehaviour>().TrackableName = "A";
        page.AddComponent<StatusJournal>().Entries = entries;
        page.SetActive(true);
        world.AddArCamera();
        // Two frames let the journal's Start register its handler and the tracker get ready. Their
        // Update entries are then cleared, so the expected list begins at frame 3.
        world.Host.RunFrames(2);
        entries.Clear();

        world.Backend.Show("A");
        world.Host.Step();
        world.Host.Step();
        world.Backend.Show("A", TrackingStatus.Limited);
        world.Host.Step();
        world.Backend.HideAll();
        world.Host.Step();

        // In a frame with a change, the status line must stand before the Update line. Frame 4
        // shows the page with an unchanged status and so has an Update line alone.
        Assert.Equal(
            [
                "A: NoPose -> Tracked in frame 3", "A: Update in frame 3",
                "A: Update in frame 4",
                "A: Tracked -> Limited in frame 5", "A: Update in frame 5",
                "A: Limited -> NoPose in frame 6", "A: Update in frame 6",
            ],
            entries);
        Assert.Equal(TrackingStatus.NoPose, page.GetComponent<ImageTargetBehaviour>()!.CurrentStatus);
    }

    [Fact]
    public void a_handler_that_registers_while_its_page_is_in_view_hears_about_it_at_the_next_step_once()
    {
        using var world = new TrackingWorld(("A", 20, 30), ("B", 10, 10));
        var entries = new List<string>();
        world.AddArCamera();
        world.Backend.Show("A");
        // Page A is already tracked before the journals exist, so no status change is left to
        // trigger a call to them.
        world.Host.RunFrames(2);
        var targets = world.Context.Tracking.StateManager.GetTrackableBehaviours();
        var inView = targets[0].GameObject.AddComponent<StatusJournal>();
        var outOfView = targets[1].GameObject.AddComponent<StatusJournal>();
        inView.Entries = outOfView.Entries = entries;

        world.Host.RunFrames(3);

        // Start registers the handler in frame 3, and it is told of the current status as a change
        // from NoPose. Frames 4 and 5 must not repeat it, and B, which is out of view, gets
        // nothing.
        Assert.Equal(["A: NoPose -> Tracked in frame 3"], entries.Where(e => !e.Contains("Update")));
    }

    [Fact]
    public void the_scenes_own_targets_are_reused_and_pages_missing_from_the_scene_get_targets_of_their_own_in_dataset_order()
    {
        using var world = new TrackingWorld(("A", 20, 30), ("B", 10, 12), ("C", 5, 5));
        var authoredA = world.Context.CreateGameObject("Page A");
        var targetA = authoredA.AddComponent<ImageTargetBehaviour>();
        targetA.TrackableName = "A";
        world.Context.CreateGameObject("Content", authoredA.Transform);
        var authoredC = world.Context.CreateGameObject("C");
        authoredC.SetActive(false);
        // TrackableName is left unset on an inactive object, so this target can only be matched to
        // page C through the object's name.
        var targetC = authoredC.AddComponent<ImageTargetBehaviour>();

        var camera = world.AddArCamera();

        // No frame has run since the camera was added: the list must be complete as soon as
        // AddArCamera returns.
        var listed = world.Context.Tracking.StateManager.GetTrackableBehaviours();
        Assert.Equal(["A", "B", "C"], listed.Select(t => t.TrackableName));
        Assert.Same(targetA, listed[0]);
        Assert.Same(targetC, listed[2]);
        Assert.Equal(new Vector2(20, 30), targetA.GetSize());
        var created = Assert.IsType<ImageTargetBehaviour>(listed[1]);
        Assert.Equal(new Vector2(10, 12), created.GetSize());
        Assert.Same(camera.Scene, created.GameObject.Scene);
        Assert.True(created.GameObject.ActiveInHierarchy);
        Assert.Single(world.Context.Scenes.FindObjectsOfType<ImageTargetBehaviour>(includeInactive: true), t => t.TrackableName == "B");
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void the_pose_places_the_target_in_front_of_the_ar_camera_and_keeps_its_scale()
    {
        using var world = new TrackingWorld(("A", 20, 30));
        var camera = world.AddArCamera();
        camera.Transform.Position = new Vector3(1, 2, 3);
        camera.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var target = world.Context.Tracking.StateManager.GetTrackableBehaviours()[0].Transform;
        target.LocalScale = new Vector3(20, 1, 30);
        // The axes are taken from the camera's own rotation, so the expected values don't depend
        // on which way a positive yaw turns. For an unrotated camera, up × forward is Y × Z = X,
        // the right-hand side.
        var forward = Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, camera.Transform.Rotation);
        var right = Vector3.Cross(up, forward);

        // System.Numerics applies the left matrix first, so the half-unit shift is along the
        // camera's X axis and not the turned target's.
        var pose = ScriptedTrackerBackend.FacingCamera(2f) * Matrix4x4.CreateTranslation(0.5f, 0, 0);
        world.Backend.Show("A", TrackingStatus.Tracked, pose);
        world.Host.Step();

        AssertNear(new Vector3(1, 2, 3) + forward * 2f + right * 0.5f, target.Position);
        // The target lies in its own XZ plane: its Y axis points back at the camera and its Z axis
        // along the camera's up.
        AssertNear(-forward, Vector3.Transform(Vector3.UnitY, target.Rotation));
        AssertNear(up, Vector3.Transform(Vector3.UnitZ, target.Rotation));
        AssertNear(new Vector3(20, 1, 30), target.LocalScale);
    }

    [Fact]
    public void a_problem_the_tracker_goes_on_past_is_one_warning_and_tracking_goes_on()
    {
        using var world = new TrackingWorld(("A", 20, 30));
        world.AddArCamera();
        world.Host.RunFrames(2);

        world.Backend.Warnings.Enqueue("The picture b.png cannot be read as PNG or JPEG; the camera goes on without it.");
        world.Host.RunFrames(3);

        // The whole warning list is compared, so a repeat in the second or third frame would fail
        // the test.
        Assert.Equal(["The picture b.png cannot be read as PNG or JPEG; the camera goes on without it."], world.Sink.MessagesAt(LogLevel.Warning));
        Assert.Empty(world.Errors);
        Assert.True(world.Context.Tracking.IsStarted);
    }

    /// <summary>
    /// The first value selects the damage done in the switch below; the second is a piece of the
    /// error text it must cause.
    /// </summary>
    public static TheoryData<string, string> BadDatasets => new()
    {
        { "missing", "There is no tracking dataset" },
        { "not-json", "is not valid JSON" },
        { "no-image-file", "has no file A.png" },
        { "twice", "names the target A twice" },
        { "no-size", "needs a name, an image and a positive width and height" },
        { "huge-png-page", "The page A of the tracking dataset" },
        { "huge-jpeg-page", "is too large a picture: 20000 × 20000 pixels, at most 100 million pixels are read" },
    };

    [Theory]
    [MemberData(nameof(BadDatasets))]
    public void a_bad_dataset_is_a_logged_error_and_no_tracker_starts(string kind, string reason)
    {
        using var world = new TrackingWorld(("A", 20, 30));
        var folder = world.DatasetFolder;
        var index = Path.Combine(folder, TrackingDataset.IndexFileName);
        switch (kind)
        {
            case "missing":
                world.Context.Tracking.DatasetLocation = Path.Combine(folder, "nothing-here");
                break;
            case "not-json":
                File.WriteAllText(index, "{\"targets\": [");
                break;
            case "no-image-file":
                File.Delete(Path.Combine(folder, "A.png"));
                break;
            case "twice":
                TrackingWorld.WriteDataset(folder, [("A", 20, 30), ("A", 10, 10)]);
                break;
            case "no-size":
                TrackingWorld.WriteDataset(folder, [("A", 0, 30)]);
                break;
            case "huge-png-page":
                // 20,000 × 20,000 is 400 million pixels, four times the limit. The four-byte A.png
                // from WriteDataset is too short to hold a size, yet other tests load it without
                // an error.
                File.WriteAllBytes(Path.Combine(folder, "A.png"), PagePictureSizeTests.Png(20_000, 20_000));
                break;
            case "huge-jpeg-page":
                File.WriteAllBytes(Path.Combine(folder, "A.png"), PagePictureSizeTests.Jpeg(20_000, 20_000, 0xC2));
                break;
        }

        world.AddArCamera();
        world.Host.RunFrames(2);

        var error = Assert.Single(world.Errors);
        Assert.StartsWith("The tracking dataset cannot be loaded: ", error);
        Assert.Contains(reason, error);
        // An empty list shows that the tracker factory was never called, so a bad dataset is
        // caught before a backend is made.
        Assert.Empty(world.Backends);
        Assert.Empty(world.Context.Tracking.StateManager.GetTrackableBehaviours());
        Assert.False(world.Context.Tracking.IsStarted);
    }

    [Fact]
    public void the_turn_off_behaviour_removes_the_targets_stand_in_picture_so_switching_renderers_on_cannot_bring_it_back()
    {
        using var world = new TrackingWorld(("A", 20, 30));
        var page = world.Context.CreateGameObject("A");
        page.AddComponent<ShapeRenderer>();
        var content = world.Context.CreateGameObject("Content", page.Transform).AddComponent<ShapeRenderer>();

        page.AddComponent<TurnOffBehaviour>();
        world.Host.Step();
        // Plays the part of content code that switches on every renderer under a page, inactive
        // ones included.
        foreach (var renderer in page.GetComponentsInChildren<ShapeRenderer>(includeInactive: true))
        {
            renderer.Enabled = true;
        }

        Assert.Empty(page.GetComponents<ShapeRenderer>());
        // Only the page's own renderer may go; the one on its child has to survive as the same
        // instance.
        Assert.Same(content, Assert.Single(page.GetComponentsInChildren<ShapeRenderer>(includeInactive: true)));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");
}
