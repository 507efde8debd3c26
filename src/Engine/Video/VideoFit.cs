using System.Numerics;
using Engine.Rendering;

namespace Engine.Video;

/// <summary>The part of a video picture that a target of some shape shows for an aspect-ratio mode.</summary>
public static class VideoFit
{
    /// <summary>
    /// The texture rectangle (0 to 1) to draw. A fitted side is shown whole; the other side is cut to the
    /// target's shape where the picture is longer, and shown whole (slightly stretched) where it is shorter.
    /// </summary>
    public static ScreenQuad UvFor(VideoAspectRatio mode, float videoAspect, Vector2? targetSize)
    {
        if (targetSize is not { X: > 0f, Y: > 0f } size || videoAspect <= 0f)
        {
            return new ScreenQuad(0f, 0f, 1f, 1f);
        }

        var targetAspect = size.X / size.Y;
        switch (mode)
        {
            case VideoAspectRatio.FitHorizontally when targetAspect > videoAspect:
                var rows = videoAspect / targetAspect;
                return new ScreenQuad(0f, (1f - rows) / 2f, 1f, rows);
            case VideoAspectRatio.FitVertically when targetAspect < videoAspect:
                var columns = targetAspect / videoAspect;
                return new ScreenQuad((1f - columns) / 2f, 0f, columns, 1f);
            default:
                return new ScreenQuad(0f, 0f, 1f, 1f);
        }
    }
}
