namespace Engine.Tracking;

/// <summary>Told by a <see cref="TrackableBehaviour"/> every time its status changes; called from the frame loop.</summary>
public interface ITrackableEventHandler
{
    void OnTrackableStateChanged(TrackingStatus previousStatus, TrackingStatus newStatus);
}
