using Engine.Callbacks;
using Engine.Objects;
using Engine.Registry;

namespace Generics.Events;

/// <summary>
/// Hears a <see cref="GameEvent"/> while enabled and turns each raise into the matching response list,
/// so scenes react to shared events without referring to whoever raises them.
/// </summary>
[ContentType]
public class GameEventListener : Behaviour
{
    /// <summary>Wired by the scene; a listener without one reports it instead of failing.</summary>
    public GameEvent Event = null!;

    public CallbackList Response = new();

    public StringResponseEvent StringResponse = new();

    public BoolResponseEvent BoolResponse = new();

    protected override void OnEnable()
    {
        if (Event is null)
        {
            Log.Error($"GameEventListener on \"{Name}\" has no Event set, so it will not respond to anything.");
            return;
        }

        Event.RegisterListener(this);
    }

    protected override void OnDisable()
    {
        // The engine disables before it destroys, so an unloaded scene leaves no dead listener behind.
        Event?.UnregisterListener(this);
    }

    public void OnEventRaised() => Response.Invoke();

    public void OnEventRaisedWithString(string s) => StringResponse.Invoke(s);

    public void OnEventRaisedWithBool(bool b) => BoolResponse.Invoke(b);
}
