namespace Engine.Vision.Sources;

/// <summary>How the virtual camera films its desk.</summary>
public sealed record VirtualCameraOptions
{
    public int Width { get; init; } = 640;

    public int Height { get; init; } = 480;

    public float VerticalFieldOfView { get; init; } = 50f;

    public double FramesPerSecond { get; init; } = 30;

    /// <summary>Frames come at the frame rate of a real camera; when false each read is the next frame at once, for tests.</summary>
    public bool RealTime { get; init; } = true;

    /// <summary>The dataset page on the desk at the start (index in dataset order); null for none.</summary>
    public int? InitialPage { get; init; } = 0;

    /// <summary>With no dataset page chosen, a page that is not in the dataset lies in its place.</summary>
    public bool DecoyWhenEmpty { get; init; } = true;

    /// <summary>Holds the camera still at this view; null moves it slowly around the page.</summary>
    public VirtualView? FixedView { get; init; }

    /// <summary>Seeds the desk's clutter and the decoy pages.</summary>
    public int Seed { get; init; } = 1;
}
