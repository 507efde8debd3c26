using Engine.Diagnostics;
using Engine.Objects;
using Engine.Routines;

namespace Engine.Core;

/// <summary>
/// Runs one frame in a fixed order:
/// advance time → input → completions of asynchronous operations → Start of behaviours new this frame
/// → tracking results → trigger contacts → Update → routines waiting for a frame, seconds or an operation → LateUpdate → render
/// → routines waiting for the end of the frame → deferred destruction.
/// </summary>
public sealed class FrameLoop
{
    private readonly EngineContext m_Context;
    private readonly List<Behaviour> m_Live = [];
    private readonly List<Behaviour> m_PendingStart = [];
    private readonly List<EngineObject> m_PendingDestroy = [];
    private Behaviour[]? m_LiveSnapshot;

    internal FrameLoop(EngineContext context)
    {
        m_Context = context;
        Routines = new RoutineScheduler(context);
    }

    public RoutineScheduler Routines { get; }

    /// <summary>Reads the devices' input; set by the host.</summary>
    public event Action? InputPhase;

    /// <summary>Opens the frame's drawing surface; set by the window host.</summary>
    public event Action? BeginRender;

    /// <summary>Runs after the engine drew the frame, before the surface is presented: extra drawing, tests.</summary>
    public event Action? RenderPhase;

    /// <summary>Presents the frame; set by the window host.</summary>
    public event Action? EndRender;

    /// <summary>Where each frame's time went, one line per frame; null (the default) times nothing.</summary>
    public FrameStatistics? Statistics { get; set; }

    /// <summary>Number of behaviours running now.</summary>
    public int LiveCount => m_Live.Count;

    public void Tick(double deltaSeconds)
    {
        var stats = Statistics;
        stats?.BeginFrame();
        m_Context.Clock.Advance(deltaSeconds);
        Phase("input", () =>
        {
            m_Context.Input.BeginFrame();
            InputPhase?.Invoke();
            m_Context.Pointer.Process();
        });
        stats?.Lap(FramePhase.Input);
        m_Context.Completions.Drain(ex => m_Context.Log.Error($"A completion threw {ex.GetType().Name}: {ex.Message}"));
        m_Context.Scenes.ProcessPendingOperations();
        RunStarts();
        stats?.Lap(FramePhase.Update);
        Phase("tracking", m_Context.Tracking.Step);
        stats?.Lap(FramePhase.Tracking);
        Phase("triggers", m_Context.Triggers.Step);
        ForEachLive("Update", b => b.RunUpdate());
        Routines.ResumeWaiting();
        ForEachLive("LateUpdate", b => b.RunLateUpdate());
        stats?.Lap(FramePhase.Update);
        Phase("render", () =>
        {
            BeginRender?.Invoke();
            try
            {
                m_Context.Renderer.RenderFrame();
                RenderPhase?.Invoke();
            }
            finally
            {
                stats?.Lap(FramePhase.Drawing);
                EndRender?.Invoke();
            }
        });
        stats?.Lap(FramePhase.Present);
        Routines.ResumeEndOfFrame();
        DestroyPending();
        stats?.Lap(FramePhase.Update);
        stats?.EndFrame();
    }

    internal void AddLive(Behaviour behaviour)
    {
        m_Live.Add(behaviour);
        m_LiveSnapshot = null;
        if (!behaviour.HasStarted)
        {
            m_PendingStart.Add(behaviour);
        }
    }

    internal void RemoveLive(Behaviour behaviour)
    {
        m_Live.Remove(behaviour);
        m_LiveSnapshot = null;
    }

    internal void QueueDestroy(EngineObject target)
    {
        if (!m_PendingDestroy.Contains(target))
        {
            m_PendingDestroy.Add(target);
        }
    }

    private void RunStarts()
    {
        // NOTE: a Start may enable further behaviours; they start in this same phase.
        while (m_PendingStart.Count > 0)
        {
            var batch = m_PendingStart.ToArray();
            m_PendingStart.Clear();
            foreach (var behaviour in batch)
            {
                if (behaviour.IsLive && !behaviour.HasStarted)
                {
                    behaviour.HasStarted = true;
                    Lifecycle.Guard(behaviour, "Start", behaviour.RunStart);
                }
            }
        }
    }

    private void ForEachLive(string hook, Action<Behaviour> call)
    {
        m_LiveSnapshot ??= m_Live.ToArray();
        foreach (var behaviour in m_LiveSnapshot)
        {
            // Behaviours enabled during this frame wait for their Start in the next one.
            if (behaviour.IsLive && behaviour.HasStarted)
            {
                // Guarded as Lifecycle.Guard does, without a closure per behaviour and frame: a screen of
                // a few thousand live behaviours would otherwise fill the young heap in a few frames.
                try
                {
                    call(behaviour);
                }
                catch (Exception ex)
                {
                    behaviour.Context.Log.Error(Lifecycle.Describe(hook, behaviour, ex));
                }
            }
        }
    }

    private void DestroyPending()
    {
        while (m_PendingDestroy.Count > 0)
        {
            var batch = m_PendingDestroy.ToArray();
            m_PendingDestroy.Clear();
            var objects = batch.OfType<GameObject>().Where(go => !go.IsDestroyed).ToArray();
            if (objects.Length > 0)
            {
                Lifecycle.DestroyTrees(objects);
            }

            foreach (var component in batch.OfType<Component>())
            {
                Lifecycle.DestroyComponent(component);
            }
        }
    }

    private void Phase(string name, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            m_Context.Log.Error($"The {name} phase threw {ex.GetType().Name}: {ex.Message}");
        }
    }
}
