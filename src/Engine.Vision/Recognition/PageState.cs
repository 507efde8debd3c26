using System.Numerics;
using Engine.Tracking;

namespace Engine.Vision.Recognition;

/// <summary>Where the recogniser stands with one page between frames.</summary>
internal sealed class PageState
{
    /// <summary>Found in the current frame, by detection or by tracking.</summary>
    public bool Found { get; set; }

    public bool DetectedNow { get; set; }

    /// <summary>Page model pixels to frame pixels, valid while found.</summary>
    public Homography ModelToFrame { get; set; }

    public Matrix4x4? LastPose { get; set; }

    /// <summary>How much the frame looked like the page where tracking last placed it (see PageCheck.Appearance).</summary>
    public double TrackedLook { get; set; }

    /// <summary>Tracked frames since the outline was last matched against the page's own picture.</summary>
    public int FramesSinceAnchor { get; set; }

    /// <summary>Frame time at which tracking lost the page; null when it is found or long gone.</summary>
    public double? LostAt { get; set; }

    public CornerFilter Filter { get; } = new();

    /// <summary>What tracking made of the page in this frame (<see cref="RecognitionStage.NotSearched"/> when it was not tracked).</summary>
    public RecognitionStage TrackStage { get; set; }

    /// <summary>What detection made of the page in this frame (<see cref="RecognitionStage.NotSearched"/> when it was not looked for).</summary>
    public RecognitionStage DetectStage { get; set; }

    public TrackingStatus Status => DetectedNow ? TrackingStatus.Detected : TrackingStatus.Tracked;
}
