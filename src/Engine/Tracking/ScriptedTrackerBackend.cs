using System.Numerics;

namespace Engine.Tracking;

/// <summary>
/// A tracker whose findings are set by hand: a test (or an automation script) says which page is in
/// view with which status and pose. It is ready as soon as it starts, unless told to hold.
/// </summary>
public sealed class ScriptedTrackerBackend : ITrackerBackend
{
    private readonly Dictionary<string, TargetObservation> m_InView = [];

    /// <summary>Keeps <see cref="IsReady"/> false after the start, to test what happens before the tracker runs.</summary>
    public bool HoldStart { get; set; }

    public TrackingDataset? Dataset { get; private set; }

    public bool IsReady => Dataset is not null && !HoldStart && !IsDisposed;

    public string? Error { get; set; }

    public bool IsDisposed { get; private set; }

    /// <summary>Problems the scripted camera went on past, handed out one per <see cref="TakeWarning"/>.</summary>
    public Queue<string> Warnings { get; } = new();

    public string? TakeWarning() => Warnings.TryDequeue(out var warning) ? warning : null;

    public void Start(TrackingDataset dataset) => Dataset = dataset;

    /// <summary>The page is in view with this status, half a unit in front of the camera facing it unless a pose is given.</summary>
    public void Show(string name, TrackingStatus status = TrackingStatus.Tracked, Matrix4x4? pose = null) =>
        m_InView[name] = new TargetObservation(name, status, pose ?? FacingCamera(0.5f));

    public void Hide(string name) => m_InView.Remove(name);

    public void HideAll() => m_InView.Clear();

    /// <summary>A frame of what is in view now, as if the camera had just taken it.</summary>
    public TrackerFrame? TakeFrame() =>
        IsReady ? new TrackerFrame(0, 0, null, 60f, m_InView.Values.ToArray()) { CapturedAt = System.Diagnostics.Stopwatch.GetTimestamp() } : null;

    public void Dispose() => IsDisposed = true;

    /// <summary>A page straight ahead at a distance, its printed side towards the camera and its top edge up.</summary>
    public static Matrix4x4 FacingCamera(float distance) =>
        Matrix4x4.CreateRotationX(-MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 0f, distance);
}
