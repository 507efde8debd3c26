namespace Engine.UI;

/// <summary>How a picture fills a rectangle of another shape.</summary>
public enum PictureScaling
{
    /// <summary>The picture is stretched over the whole rectangle.</summary>
    Stretch,

    /// <summary>The whole picture is shown as large as fits, centred; the rest of the rectangle stays empty.</summary>
    Fit,

    /// <summary>The picture covers the whole rectangle, centred; what sticks out on two sides is cut off.</summary>
    Crop,
}
