using System.Collections;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.Routines;
using Engine.Scenes;
using Engine.Web;

namespace Engine.Objects;

/// <summary>
/// A component with a lifecycle. Override the hooks; the engine calls them in a fixed order
/// (see <see cref="Lifecycle"/> and <see cref="FrameLoop"/>) and never calls one after the object is destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    private bool m_Enabled = true;

    /// <summary>Whether the behaviour wants to run; it runs while it is enabled on an object active in the hierarchy.</summary>
    public bool Enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value)
            {
                return;
            }

            m_Enabled = value;
            Lifecycle.AfterEnabledChange(this);
        }
    }

    public bool IsActiveAndEnabled => m_Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    internal bool IsAwake { get; set; }

    internal bool HasStarted { get; set; }

    /// <summary>OnEnable has run and OnDisable has not run since.</summary>
    internal bool IsLive { get; set; }

    internal List<Routine> Routines { get; } = [];

    /// <summary>Sets the enabled flag without running hooks; scene reading applies it before the tree wakes.</summary>
    internal void SetEnabledQuietly(bool value) => m_Enabled = value;

    protected Logger Log => Context.Log;

    protected GameClock Time => Context.Clock;

    protected SceneManager Scenes => Context.Scenes;

    protected AssetDatabase Assets => Context.Assets;

    protected Platform.Device Device => Context.Device;

    protected Storage.PreferenceStore Prefs => Context.Prefs;

    protected WebRequests Web => Context.Web;

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>
    /// Runs <paramref name="routine"/> at once up to its first yield, then from the frame loop.
    /// It stops silently when this behaviour is disabled or destroyed or its object is deactivated.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => Context.Loop.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this)
        {
            routine.Stop();
        }
    }

    public void StopAllRoutines()
    {
        foreach (var routine in Routines.ToArray())
        {
            routine.Stop();
        }
    }

    /// <summary>Clones <paramref name="template"/> with its subtree under <paramref name="parent"/> (or into the active scene).</summary>
    public GameObject Instantiate(GameObject template, Transform? parent = null) =>
        Context.Instantiate(template, parent);

    public T Instantiate<T>(T template, Transform? parent = null) where T : Component =>
        Context.Instantiate(template, parent);

    /// <summary>Destroys an object or component at the end of the frame.</summary>
    public void Destroy(EngineObject target) => Context.Destroy(target);

    internal void RunAwake() => Awake();

    internal void RunOnEnable() => OnEnable();

    internal void RunStart() => Start();

    internal void RunUpdate() => Update();

    internal void RunLateUpdate() => LateUpdate();

    internal void RunOnDisable() => OnDisable();

    internal void RunOnDestroy() => OnDestroy();
}
