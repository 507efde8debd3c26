using Engine.Assets;
using Engine.Registry;

namespace Generics.Events;

/// <summary>
/// A shared signal that outlives scenes. Listeners in any loaded scene register while they are enabled
/// and respond when the event is raised, the most recently registered first.
/// </summary>
[ContentType]
public class GameEvent : DataAsset
{
    // Not stored: who listens is a fact of the running scenes, never of the asset file.
    private readonly List<GameEventListener> eventListeners = new();

    /// <summary>The registered listeners in the order they registered.</summary>
    public IReadOnlyList<GameEventListener> Listeners => eventListeners;

    public void Raise() => Walk(l => l.OnEventRaised());

    public void RaiseWithString(string s) => Walk(l => l.OnEventRaisedWithString(s));

    public void RaiseWithBoolean(bool b) => Walk(l => l.OnEventRaisedWithBool(b));

    public void RegisterListener(GameEventListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!eventListeners.Contains(listener))
        {
            eventListeners.Add(listener);
        }
    }

    public void UnregisterListener(GameEventListener listener)
    {
        eventListeners.Remove(listener);
    }

    /// <summary>
    /// The count is read once and each listener is fetched anew from the live list, from the last down to
    /// the first, so a response may change the list while the walk goes on.
    /// </summary>
    private void Walk(Action<GameEventListener> call)
    {
        var n = eventListeners.Count;
        for (var i = n - 1; i >= 0; i--)
        {
            if (!TryClamp(ref i))
            {
                return;
            }

            call(eventListeners[i]);
        }
    }

    /// <summary>
    /// The walk reads the live list, so a response may have removed several listeners and left the next
    /// index past the end. We clamp to the new last index rather than stop: the listeners still registered
    /// below it have not heard this raise yet and would otherwise be skipped silently. Returns false once
    /// the list is empty.
    /// </summary>
    private bool TryClamp(ref int index)
    {
        if (index >= eventListeners.Count)
        {
            index = eventListeners.Count - 1;
        }

        return index >= 0;
    }
}
