using System.Numerics;
using Engine.Core;
using Engine.Objects;
using Engine.Rendering;

namespace Engine.Tracking;

/// <summary>
/// The engine's side of image tracking. An <see cref="ArCamera"/> that starts running starts the
/// host's tracker on the dataset at <see cref="DatasetLocation"/>; once the tracker is ready the
/// started callbacks run, and every frame after that the newest camera picture is uploaded and each
/// target's status and pose are applied (handlers hear about changes from the frame loop).
/// </summary>
public sealed class TrackingSystem
{
    private readonly EngineContext m_Context;
    private readonly Func<ITrackerBackend>? m_BackendFactory;
    private readonly List<Action> m_StartedCallbacks = [];
    private readonly HashSet<Action> m_Delivered = [];
    private readonly StateManager m_StateManager = new();
    private ArCamera? m_Camera;
    private ITrackerBackend? m_Backend;
    private string? m_ReportedError;

    internal TrackingSystem(EngineContext context, Func<ITrackerBackend>? backendFactory)
    {
        m_Context = context;
        m_BackendFactory = backendFactory;
    }

    /// <summary>The dataset the next AR camera loads: a folder or zip; set by the app before it opens an AR scene.</summary>
    public string? DatasetLocation { get; set; }

    public StateManager StateManager => m_StateManager;

    /// <summary>The tracker has loaded its targets and is processing frames.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>The running tracker, for hosts that steer their camera source (a page picker).</summary>
    public ITrackerBackend? Backend => m_Backend;

    /// <summary>The newest camera picture; null before the first frame or when the backend shows none.</summary>
    public Texture? CameraTexture { get; private set; }

    /// <summary>Vertical field of view of the camera source in degrees.</summary>
    public float CameraFieldOfView { get; private set; } = 60f;

    /// <summary>Called once each after the tracker has started (right away in the next frame when it already has).</summary>
    public void RegisterStartedCallback(Action callback)
    {
        if (!m_StartedCallbacks.Contains(callback))
        {
            m_StartedCallbacks.Add(callback);
        }
    }

    public void UnregisterStartedCallback(Action callback)
    {
        m_StartedCallbacks.Remove(callback);
        m_Delivered.Remove(callback);
    }

    /// <summary>Stops the running tracker, for a host that ends while an AR scene is still open.</summary>
    public void Shutdown()
    {
        if (m_Camera is { } camera)
        {
            Detach(camera);
        }
    }

    internal void Attach(ArCamera camera)
    {
        if (m_Camera is not null && m_Camera != camera)
        {
            m_Context.Log.Warning($"Only one AR camera runs at a time; {camera.Name} waits until {m_Camera.Name} stops.");
            return;
        }

        m_Camera = camera;
        if (m_BackendFactory is null)
        {
            m_Context.Log.Warning("This host has no image tracker; pages will not be recognised.");
            return;
        }

        if (string.IsNullOrEmpty(DatasetLocation))
        {
            m_Context.Log.Error("The AR camera started without a tracking dataset; pages will not be recognised.");
            return;
        }

        TrackingDataset dataset;
        try
        {
            dataset = TrackingDataset.Load(DatasetLocation);
        }
        catch (InvalidDataException ex)
        {
            m_Context.Log.Error("The tracking dataset cannot be loaded: " + ex.Message);
            return;
        }

        m_StateManager.Set(dataset.Targets.Select(t => TargetFor(camera, t)));
        m_Backend = m_BackendFactory();
        m_ReportedError = null;
        m_Backend.Start(dataset);
    }

    internal void Detach(ArCamera camera)
    {
        if (m_Camera != camera)
        {
            return;
        }

        m_Camera = null;
        m_Backend?.Dispose();
        m_Backend = null;
        IsStarted = false;
        m_Delivered.Clear();
        m_StateManager.Clear();
        StreamingTexture.Release(m_Context.Renderer.Graphics, CameraTexture);
        CameraTexture = null;
    }

    internal void Step()
    {
        if (m_Backend is null)
        {
            return;
        }

        while (m_Backend.TakeWarning() is { } warning)
        {
            m_Context.Log.Warning(warning);
        }

        if (m_Backend.Error is { } error && error != m_ReportedError)
        {
            m_ReportedError = error;
            m_Context.Log.Error("The image tracker stopped: " + error);
        }

        if (!IsStarted && m_Backend.IsReady)
        {
            IsStarted = true;
        }

        if (!IsStarted)
        {
            return;
        }

        foreach (var callback in m_StartedCallbacks.ToArray())
        {
            // A behaviour destroyed before the tracker started (its scene was left) is not called back.
            if (callback.Target is Component { IsDestroyed: true })
            {
                m_StartedCallbacks.Remove(callback);
                continue;
            }

            if (m_Delivered.Add(callback))
            {
                try
                {
                    callback();
                }
                catch (Exception ex)
                {
                    m_Context.Log.Error($"A tracker-started callback threw {ex.GetType().Name}: {ex.Message}");
                }
            }
        }

        if (m_Backend?.TakeFrame() is { } frame)
        {
            Apply(frame);
        }
    }

    private void Apply(TrackerFrame frame)
    {
        CameraFieldOfView = frame.VerticalFieldOfView;
        if (frame.Rgba is { } rgba && frame.Width > 0 && frame.Height > 0)
        {
            var graphics = m_Context.Renderer.Graphics;
            CameraTexture = StreamingTexture.Fit(graphics, CameraTexture, frame.Width, frame.Height);
            CameraTexture.IsOpaque = frame.IsOpaque;
            graphics.UpdateTexture(CameraTexture, rgba);
        }

        var cameraTransform = m_Camera?.Transform;
        var stats = m_Context.Loop.Statistics;
        if (stats is not null && cameraTransform is not null && frame.Targets.Any(o => o.Pose is not null))
        {
            stats.PoseApplied(frame.CapturedAt);
        }

        foreach (var trackable in m_StateManager.Live.ToArray())
        {
            if (trackable.IsDestroyed)
            {
                continue;
            }

            var observation = frame.Targets.FirstOrDefault(o => o.Name == trackable.TrackableName);
            var status = observation.Name is null ? TrackingStatus.NoPose : observation.Status;
            if (observation.Pose is { } pose && cameraTransform is not null)
            {
                Place(trackable.Transform, pose, cameraTransform);
            }

            // The status handlers are the app's own work (a page's panel is built there): update, not tracking.
            stats?.Lap(Diagnostics.FramePhase.Tracking);
            trackable.ApplyStatus(status);
            stats?.Lap(Diagnostics.FramePhase.Update);
        }
    }

    /// <summary>Puts the target where the camera sees it; its scale (the printed size) stays.</summary>
    private static void Place(Transform target, Matrix4x4 pose, Transform camera)
    {
        var world = pose * Matrix4x4.CreateFromQuaternion(camera.Rotation) * Matrix4x4.CreateTranslation(camera.Position);
        if (!Matrix4x4.Decompose(world, out _, out var rotation, out var translation))
        {
            return;
        }

        target.Position = translation;
        target.Rotation = rotation;
    }

    /// <summary>The scene's own object for a target when it has one (content placed under it by hand), else a new one.</summary>
    private ImageTargetBehaviour TargetFor(ArCamera camera, TrackingDatasetTarget target)
    {
        var inScene = m_Context.Scenes.FindObjectsOfType<ImageTargetBehaviour>(includeInactive: true);

        // An author may name the target's object after the page and leave its trackable name empty.
        var existing = inScene.FirstOrDefault(t => t.TrackableName == target.Name)
            ?? inScene.FirstOrDefault(t => t.TrackableName.Length == 0 && t.GameObject.Name == target.Name);
        if (existing is not null)
        {
            existing.TrackableName = target.Name;
            existing.Width = target.Width;
            existing.Height = target.Height;
            return existing;
        }

        var go = m_Context.CreateTemplate(target.Name);
        var created = go.AddComponent<ImageTargetBehaviour>();
        created.TrackableName = target.Name;
        created.Width = target.Width;
        created.Height = target.Height;
        if (camera.GameObject.Scene is { } scene)
        {
            scene.AddRoot(go);
        }

        return created;
    }
}
