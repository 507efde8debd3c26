namespace Engine.Video;

/// <summary>
/// How a video's picture is fitted into its target. The target keeps the picture's shape by changing its
/// own size (a raw image's rectangle, a shape's scale), so the picture is never cut and never gets bars.
/// </summary>
public enum VideoAspectRatio
{
    /// <summary>The target keeps its size and the picture is stretched to fill it.</summary>
    Stretch = 0,

    /// <summary>The target keeps its width; its height is set so the whole picture shows undistorted.</summary>
    FitHorizontally = 1,

    /// <summary>The target keeps its height; its width is set so the whole picture shows undistorted.</summary>
    FitVertically = 2,

    /// <summary>The target becomes the largest box of the picture's shape inside the size it was given.</summary>
    FitInside = 3,
}
