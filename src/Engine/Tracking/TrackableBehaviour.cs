using Engine.Objects;
using Engine.Registry;

namespace Engine.Tracking;

/// <summary>
/// A thing the tracker can find: it carries the target's name and status and tells its registered
/// handlers about every status change, in registration order.
/// </summary>
[ContentType]
public class TrackableBehaviour : Behaviour
{
    private readonly List<ITrackableEventHandler> m_Handlers = [];

    /// <summary>The target's name in the tracking dataset.</summary>
    public string TrackableName = string.Empty;

    public TrackingStatus CurrentStatus { get; private set; } = TrackingStatus.NoPose;

    public int HandlerCount => m_Handlers.Count;

    public void RegisterTrackableEventHandler(ITrackableEventHandler handler)
    {
        if (!m_Handlers.Contains(handler))
        {
            m_Handlers.Add(handler);
        }
    }

    public bool UnregisterTrackableEventHandler(ITrackableEventHandler handler) => m_Handlers.Remove(handler);

    /// <summary>Sets the status and, when it changed, tells every handler. The tracker calls this from its frame phase.</summary>
    public void ApplyStatus(TrackingStatus status)
    {
        var previous = CurrentStatus;
        if (previous == status)
        {
            return;
        }

        CurrentStatus = status;
        foreach (var handler in m_Handlers.ToArray())
        {
            if (handler is Behaviour behaviour && behaviour.IsDestroyed)
            {
                continue;
            }

            Core.Lifecycle.Guard(this, "OnTrackableStateChanged", () => handler.OnTrackableStateChanged(previous, status));
        }
    }
}
