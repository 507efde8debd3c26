namespace Engine.Vision.Sources;

/// <summary>
/// Where the virtual camera looks at the page: the page turned by yaw (about the camera's vertical),
/// pitch (about its horizontal) and roll (about its axis), in degrees, its centre at a distance and
/// offset from the picture's centre. Lengths are in page extents (the page's height, or its width
/// when that is what fills the picture), so every page fills the frame alike.
/// </summary>
public readonly record struct VirtualView(float Yaw, float Pitch, float Roll, float Distance, float OffsetX = 0f, float OffsetY = 0f)
{
    /// <summary>Straight ahead, upright, at a distance where the page fills about two thirds of the picture's height.</summary>
    public static VirtualView Ahead => new(0, 0, 0, 1.9f);
}
