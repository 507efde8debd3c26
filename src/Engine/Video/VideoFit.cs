using System.Numerics;

namespace Engine.Video;

/// <summary>The size a video target takes for an aspect-ratio mode.</summary>
public static class VideoFit
{
    /// <summary>
    /// The target's new width and height, given the size it was laid out with and the picture's width over
    /// height. A size or aspect that is not positive leaves the target as it is.
    /// </summary>
    public static Vector2 SizeFor(VideoAspectRatio mode, float videoAspect, Vector2 targetSize)
    {
        if (targetSize.X <= 0f || targetSize.Y <= 0f || !(videoAspect > 0f) || float.IsInfinity(videoAspect))
        {
            return targetSize;
        }

        return mode switch
        {
            VideoAspectRatio.FitHorizontally => new Vector2(targetSize.X, targetSize.X / videoAspect),
            VideoAspectRatio.FitVertically => new Vector2(targetSize.Y * videoAspect, targetSize.Y),
            VideoAspectRatio.FitInside when targetSize.X / targetSize.Y > videoAspect => new Vector2(targetSize.Y * videoAspect, targetSize.Y),
            VideoAspectRatio.FitInside => new Vector2(targetSize.X, targetSize.X / videoAspect),
            _ => targetSize,
        };
    }
}
