namespace Engine.UI;

public enum ImageFill
{
    /// <summary>The whole sprite, stretched over the rectangle.</summary>
    Simple,

    /// <summary>Only <see cref="Image.FillAmount"/> of the width, from the left (progress bars).</summary>
    Horizontal,

    /// <summary>Only <see cref="Image.FillAmount"/> of the height, from the bottom.</summary>
    Vertical,
}
