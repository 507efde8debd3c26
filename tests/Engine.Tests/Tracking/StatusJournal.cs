using Engine.Objects;
using Engine.Tracking;

namespace Engine.Tests.Tracking;

/// <summary>Registers with the trackable on its object when it starts and writes every change and every Update to a shared list.</summary>
public sealed class StatusJournal : Behaviour, ITrackableEventHandler
{
    public List<string> Entries { get; set; } = [];

    public bool RegisterOnStart { get; set; } = true;

    public void OnTrackableStateChanged(TrackingStatus previousStatus, TrackingStatus newStatus) =>
        Entries.Add($"{Name}: {previousStatus} -> {newStatus} in frame {Context.Clock.FrameCount}");

    protected override void Start()
    {
        if (RegisterOnStart)
        {
            GetComponent<TrackableBehaviour>()?.RegisterTrackableEventHandler(this);
        }
    }

    /// <summary>A tracker-started callback that notes its call.</summary>
    public void TrackerStarted() => Entries.Add($"{Name}: started in frame {Context.Clock.FrameCount}");

    protected override void Update() => Entries.Add($"{Name}: Update in frame {Context.Clock.FrameCount}");
}
