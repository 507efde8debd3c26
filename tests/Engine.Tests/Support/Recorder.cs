using Engine.Objects;
using Engine.Registry;

namespace Engine.Tests.Support;

/// <summary>Writes every hook it receives to the journal as "Name.Hook".</summary>
[ContentType]
public class Recorder : Behaviour
{
    /// <summary>Runs inside a hook after it was recorded; tests use it to change things mid-walk.</summary>
    [NonSerialized]
    public Action<Recorder, string>? During;

    public bool RecordUpdates = true;

    protected void Note(string hook)
    {
        Log.Info(TestEngine.JournalPrefix + Name + "." + hook);
        During?.Invoke(this, hook);
    }

    protected override void Awake() => Note("Awake");

    protected override void OnEnable() => Note("OnEnable");

    protected override void Start() => Note("Start");

    protected override void Update()
    {
        if (RecordUpdates)
        {
            Note("Update");
        }
    }

    protected override void LateUpdate()
    {
        if (RecordUpdates)
        {
            Note("LateUpdate");
        }
    }

    protected override void OnDisable() => Note("OnDisable");

    protected override void OnDestroy() => Note("OnDestroy");

    /// <summary>Operations for callback entries in scene fixtures.</summary>
    public void Ping() => Log.Info(TestEngine.JournalPrefix + Name + ".Ping");

    public void Say(string text) => Log.Info(TestEngine.JournalPrefix + Name + ".Say " + text);

    public void Flag(bool value) => Log.Info(TestEngine.JournalPrefix + Name + ".Flag " + value);

    public void Scale(float value) => Log.Info(TestEngine.JournalPrefix + Name + ".Scale " + value);

    public void Pair(string a, string b) => Log.Info(TestEngine.JournalPrefix + a + b);
}
