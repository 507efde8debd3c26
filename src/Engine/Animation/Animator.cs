using System.Text;
using Engine.Objects;
using Engine.Registry;
using Engine.Serialization;

namespace Engine.Animation;

/// <summary>
/// Plays a controller's states on this object and its descendants. Each Update advances the current state,
/// samples its clip, fires the clip events that were passed, then takes the first transition that holds:
/// transitions from any state first, then those from the current state, in list order.
/// </summary>
[ContentType]
public sealed class Animator : Behaviour
{
    public AnimatorController? Controller;

    /// <summary>Whether disabling keeps the state, its time and the parameters; otherwise they return to their defaults.</summary>
    public bool KeepStateOnDisable;

    private readonly HashSet<string> m_Warned = new(StringComparer.Ordinal);
    private AnimationTargets? m_Targets;
    private AnimatorController? m_CompiledFrom;
    private AnimatorGraph? m_Graph;
    private double[] m_Values = [];
    private StatePlayback? m_Current;
    private Crossfade? m_Fade;

    // NOTE: counts state changes, so events and transitions notice when a call in between moved the animator on.
    private int m_Version;

    /// <summary>The state playing now (during a crossfade, the one being left); null without a usable controller.</summary>
    public string? CurrentStateName => Ready() ? m_Current!.State.Name : null;

    /// <summary>Passes through the current state's clip: 1 at its end, above 1 once a loop has gone round.</summary>
    public float NormalizedTime => Ready() ? (float)m_Current!.NormalizedTime : 0f;

    public bool IsInTransition => Ready() && m_Fade is not null;

    /// <summary>The state a running crossfade goes to; null when none runs.</summary>
    public string? NextStateName => Ready() ? m_Fade?.Incoming.State.Name : null;

    /// <summary>
    /// A parameter's id: the 32-bit FNV-1a hash of its UTF-8 name. The same name gives the same id in
    /// every run, so ids can be kept in code and in files.
    /// </summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var hash = 2166136261u;
        foreach (var b in Encoding.UTF8.GetBytes(name))
        {
            hash = (hash ^ b) * 16777619u;
        }

        return unchecked((int)hash);
    }

    public void SetBool(string name, bool value) => Set(Find(name, nameof(SetBool)), nameof(SetBool), AnimatorParameterType.Bool, value ? 1 : 0);

    public void SetBool(int id, bool value) => Set(Find(id, nameof(SetBool)), nameof(SetBool), AnimatorParameterType.Bool, value ? 1 : 0);

    /// <summary>Whether a bool is set; also reads a trigger that is waiting to be used.</summary>
    public bool GetBool(string name) => Get(Find(name, nameof(GetBool)), nameof(GetBool), AnimatorParameterType.Bool, AnimatorParameterType.Trigger) != 0;

    public bool GetBool(int id) => Get(Find(id, nameof(GetBool)), nameof(GetBool), AnimatorParameterType.Bool, AnimatorParameterType.Trigger) != 0;

    public void SetFloat(string name, float value) => Set(Find(name, nameof(SetFloat)), nameof(SetFloat), AnimatorParameterType.Float, value);

    public void SetFloat(int id, float value) => Set(Find(id, nameof(SetFloat)), nameof(SetFloat), AnimatorParameterType.Float, value);

    public float GetFloat(string name) => (float)Get(Find(name, nameof(GetFloat)), nameof(GetFloat), AnimatorParameterType.Float);

    public float GetFloat(int id) => (float)Get(Find(id, nameof(GetFloat)), nameof(GetFloat), AnimatorParameterType.Float);

    public void SetInteger(string name, int value) => Set(Find(name, nameof(SetInteger)), nameof(SetInteger), AnimatorParameterType.Int, value);

    public void SetInteger(int id, int value) => Set(Find(id, nameof(SetInteger)), nameof(SetInteger), AnimatorParameterType.Int, value);

    public int GetInteger(string name) => (int)Get(Find(name, nameof(GetInteger)), nameof(GetInteger), AnimatorParameterType.Int);

    public int GetInteger(int id) => (int)Get(Find(id, nameof(GetInteger)), nameof(GetInteger), AnimatorParameterType.Int);

    /// <summary>Sets a trigger; it stays set until a transition that tests it is taken, or until <see cref="ResetTrigger(string)"/>.</summary>
    public void SetTrigger(string name) => Set(Find(name, nameof(SetTrigger)), nameof(SetTrigger), AnimatorParameterType.Trigger, 1);

    public void SetTrigger(int id) => Set(Find(id, nameof(SetTrigger)), nameof(SetTrigger), AnimatorParameterType.Trigger, 1);

    public void ResetTrigger(string name) => Set(Find(name, nameof(ResetTrigger)), nameof(ResetTrigger), AnimatorParameterType.Trigger, 0);

    public void ResetTrigger(int id) => Set(Find(id, nameof(ResetTrigger)), nameof(ResetTrigger), AnimatorParameterType.Trigger, 0);

    /// <summary>Jumps to a state at time 0, ending any crossfade; an unknown name logs a warning and changes nothing.</summary>
    public void Play(string stateName)
    {
        if (!Ready())
        {
            WarnOnce("play:" + stateName, $"{Owner} has no usable controller, so Play(\"{stateName}\") changes nothing.");
            return;
        }

        if (!m_Graph!.StateByName.TryGetValue(stateName, out var index))
        {
            WarnOnce("play:" + stateName, $"{Owner} has no state \"{stateName}\" in {m_Graph.Controller.Describe()}, so Play changes nothing.");
            return;
        }

        Enter(index);
    }

    protected override void Update()
    {
        if (!Ready())
        {
            return;
        }

        var version = m_Version;
        bool GoOn() => m_Version == version && IsLive;
        var dt = Time.DeltaTime;
        var current = m_Current!;
        current.Advance(dt);
        if (m_Fade is { } fade)
        {
            fade.Advance(dt);
            fade.Incoming.Advance(dt);
            fade.Apply(current);

            // The clip being left is silent during the crossfade; the incoming one fires as it plays.
            fade.Incoming.FireEvents(GoOn);
            if (!GoOn() || !fade.IsComplete)
            {
                return;
            }

            m_Current = fade.Incoming;
            m_Fade = null;
        }
        else
        {
            current.Apply();
            current.FireEvents(GoOn);
            if (!GoOn())
            {
                return;
            }
        }

        TakeTransition();
    }

    protected override void OnDisable()
    {
        if (!KeepStateOnDisable && m_Graph is not null)
        {
            m_Values = (double[])m_Graph.Defaults.Clone();
            m_Version++;
            m_Fade = null;
            m_Current = Playback(m_Graph.DefaultState);
        }
    }

    private string Owner => $"Animator on \"{Name}\"";

    /// <summary>Whether a controller is set and valid; builds its graph the first time it is used and whenever it is replaced.</summary>
    private bool Ready()
    {
        if (ReferenceEquals(Controller, m_CompiledFrom))
        {
            return m_Graph is not null;
        }

        m_CompiledFrom = Controller;
        m_Version++;
        m_Graph = null;
        m_Current = null;
        m_Fade = null;
        if (Controller is null)
        {
            return false;
        }

        try
        {
            m_Graph = AnimatorGraph.Compile(Controller);
        }
        catch (ContentException ex)
        {
            Log.Error($"{Owner}: {ex.Message}; it plays nothing.");
            return false;
        }

        m_Values = (double[])m_Graph.Defaults.Clone();
        m_Current = Playback(m_Graph.DefaultState);
        return true;
    }

    private StatePlayback Playback(int stateIndex)
    {
        m_Targets ??= new AnimationTargets(GameObject);
        var state = m_Graph!.States[stateIndex];
        return new StatePlayback(stateIndex, state, m_Targets.For(state.Clip!));
    }

    /// <summary>Starts a state at time 0 and shows its first frame at once.</summary>
    private void Enter(int stateIndex)
    {
        m_Version++;
        m_Fade = null;
        m_Current = Playback(stateIndex);
        if (IsLive)
        {
            m_Current.Apply();
        }
    }

    private void TakeTransition()
    {
        var current = m_Current!.StateIndex;

        // NOTE: an "Any" transition into the state already playing would restart it every frame its conditions hold.
        var taken = m_Graph!.AnyState.FirstOrDefault(t => t.To != current && Holds(t))
            ?? m_Graph.FromState[current].FirstOrDefault(Holds);
        if (taken is null)
        {
            return;
        }

        foreach (var condition in taken.Conditions)
        {
            if (condition.Type == AnimatorParameterType.Trigger)
            {
                m_Values[condition.Parameter] = 0;
            }
        }

        if (taken.Source.Duration <= 0)
        {
            Enter(taken.To);
            return;
        }

        m_Version++;
        m_Fade = new Crossfade(m_Current, Playback(taken.To), taken.Source.Duration);
    }

    private bool Holds(GraphTransition transition)
    {
        if (transition.Source.HasExitTime
            && m_Current!.NormalizedTime + (StatePlayback.Tolerance / Math.Max(m_Current.Clip.Length, StatePlayback.Tolerance)) < transition.Source.ExitTime)
        {
            return false;
        }

        return transition.Conditions.All(c => c.Holds(m_Values[c.Parameter]));
    }

    private (int Index, string Label) Find(string name, string call)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Ready() && m_Graph!.ParameterByName.TryGetValue(name, out var index))
        {
            return (index, $"\"{name}\"");
        }

        WarnOnce("name:" + name, $"{Owner} has no parameter \"{name}\"{Where()}, so {call} does nothing.");
        return (-1, name);
    }

    private (int Index, string Label) Find(int id, string call)
    {
        if (Ready() && m_Graph!.ParameterByHash.TryGetValue(id, out var index))
        {
            return (index, $"\"{m_Graph.Parameters[index].Name}\"");
        }

        WarnOnce("id:" + id, $"{Owner} has no parameter with id {id}{Where()}, so {call} does nothing.");
        return (-1, id.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private string Where() => m_Graph is null ? " (it has no usable controller)" : $" in {m_Graph.Controller.Describe()}";

    private void Set((int Index, string Label) parameter, string call, AnimatorParameterType type, double value)
    {
        if (Fits(parameter, call, type))
        {
            m_Values[parameter.Index] = value;
        }
    }

    private double Get((int Index, string Label) parameter, string call, AnimatorParameterType type, AnimatorParameterType? alsoType = null) =>
        Fits(parameter, call, type, alsoType) ? m_Values[parameter.Index] : 0;

    private bool Fits((int Index, string Label) parameter, string call, AnimatorParameterType type, AnimatorParameterType? alsoType = null)
    {
        if (parameter.Index < 0)
        {
            return false;
        }

        var actual = m_Graph!.Parameters[parameter.Index].Type;
        if (actual == type || actual == alsoType)
        {
            return true;
        }

        WarnOnce(call + ":" + parameter.Label, $"{Owner}: parameter {parameter.Label} is {Wording.A(actual)}, not {Wording.A(type)}, so {call} does nothing.");
        return false;
    }

    private void WarnOnce(string key, string message)
    {
        if (m_Warned.Add(key))
        {
            Log.Warning(message);
        }
    }
}
