namespace Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over everything, in screen pixels scaled to the reference resolution.</summary>
    ScreenSpaceOverlay,

    /// <summary>Like the overlay, but drawn by (and into the target of) its camera.</summary>
    ScreenSpaceCamera,

    /// <summary>A flat panel in the 3D world, drawn by cameras like any object.</summary>
    WorldSpace,
}
