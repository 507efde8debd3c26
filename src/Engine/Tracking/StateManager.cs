/*
 * Keeps the list that TrackingSystem fills on attach, walks for each frame it applies and empties
 * on detach.
 */
namespace Engine.Tracking;

/// <summary>The trackables of the loaded dataset, in dataset order.</summary>
public sealed class StateManager
{
    private readonly List<TrackableBehaviour> m_Trackables = [];

    public IReadOnlyList<TrackableBehaviour> GetTrackableBehaviours() => m_Trackables.Where(t => !t.IsDestroyed).ToArray();

    internal void Set(IEnumerable<TrackableBehaviour> trackables)
    {
        m_Trackables.Clear();
        m_Trackables.AddRange(trackables);
    }

    internal void Clear() => m_Trackables.Clear();

    /// <summary>
    /// The list itself, destroyed entries included; TrackingSystem copies it before running
    /// handlers.
    /// </summary>
    internal IReadOnlyList<TrackableBehaviour> Live => m_Trackables;
}
