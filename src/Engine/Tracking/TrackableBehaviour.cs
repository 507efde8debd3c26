using Engine.Objects;
using Engine.Registry;

namespace Engine.Tracking;

/// <summary>
/// A thing the tracker can find: it carries the target's name and status and tells its registered
/// handlers about every status change, in registration order. A handler that registers while the
/// target is already in view hears about it at the tracker's next step, as if the target had just
/// appeared, so content under a page that is recognised before its handlers start is still shown.
/// </summary>
[ContentType]
public class TrackableBehaviour : Behaviour
{
    private readonly List<ITrackableEventHandler> m_Handlers = [];
    private readonly List<ITrackableEventHandler> m_NotYetTold = [];

    /// <summary>The target's name in the tracking dataset.</summary>
    public string TrackableName = string.Empty;

    public TrackingStatus CurrentStatus { get; private set; } = TrackingStatus.NoPose;

    public int HandlerCount => m_Handlers.Count;

    public void RegisterTrackableEventHandler(ITrackableEventHandler handler)
    {
        if (!m_Handlers.Contains(handler))
        {
            m_Handlers.Add(handler);
            m_NotYetTold.Add(handler);
        }
    }

    public bool UnregisterTrackableEventHandler(ITrackableEventHandler handler)
    {
        m_NotYetTold.Remove(handler);
        return m_Handlers.Remove(handler);
    }

    /// <summary>
    /// Sets the status and, when it changed, tells every handler; handlers registered since the last
    /// change hear (NoPose, status) when the status is anything but NoPose. The tracker calls this from
    /// its frame phase.
    /// </summary>
    public void ApplyStatus(TrackingStatus status)
    {
        var previous = CurrentStatus;
        if (previous != status)
        {
            CurrentStatus = status;
            m_NotYetTold.Clear();
            Tell(m_Handlers.ToArray(), previous, status);
            return;
        }

        if (m_NotYetTold.Count == 0)
        {
            return;
        }

        var late = m_NotYetTold.ToArray();
        m_NotYetTold.Clear();
        if (status != TrackingStatus.NoPose)
        {
            Tell(late, TrackingStatus.NoPose, status);
        }
    }

    private void Tell(ITrackableEventHandler[] handlers, TrackingStatus previous, TrackingStatus status)
    {
        foreach (var handler in handlers)
        {
            if (handler is Behaviour behaviour && behaviour.IsDestroyed)
            {
                continue;
            }

            Core.Lifecycle.Guard(this, "OnTrackableStateChanged", () => handler.OnTrackableStateChanged(previous, status));
        }
    }
}
