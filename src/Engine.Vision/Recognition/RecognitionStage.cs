namespace Engine.Vision.Recognition;

/// <summary>
/// How far a page got in the last frame: where detection or tracking let it go, or that it was
/// found. Tells a bench or a check which stage to look at when a page in view was not reported.
/// </summary>
public enum RecognitionStage
{
    /// <summary>Not looked for in this frame (detection skipped while another page was tracked).</summary>
    NotSearched,

    /// <summary>Fewer frame features matched the page than a homography needs.</summary>
    FewMatches,

    /// <summary>RANSAC found no homography with enough inliers.</summary>
    FewInliers,

    /// <summary>The homography's outline was not a plausible view of a page.</summary>
    Outline,

    /// <summary>The page seen through the homography did not look like the page.</summary>
    Appearance,

    Detected,

    /// <summary>Too few followed points were found again, or they did not agree on a homography.</summary>
    TrackInliers,

    /// <summary>Tracking's outline was not a plausible view of a page.</summary>
    TrackOutline,

    /// <summary>The tracked page stopped looking like the page.</summary>
    TrackAppearance,

    Tracked,
}
