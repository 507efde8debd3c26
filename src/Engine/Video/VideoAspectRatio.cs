namespace Engine.Video;

/// <summary>How a video's picture is fitted into its target.</summary>
public enum VideoAspectRatio
{
    /// <summary>Fills the target, ignoring the picture's shape.</summary>
    Stretch = 0,

    /// <summary>The picture's full width fills the target's width; its height follows its shape.</summary>
    FitHorizontally = 1,

    /// <summary>The picture's full height fills the target's height; its width follows its shape.</summary>
    FitVertically = 2,

    /// <summary>The whole picture is shown inside the target.</summary>
    FitInside = 3,
}
