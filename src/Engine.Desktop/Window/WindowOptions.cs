namespace Engine.Desktop.Window;

/// <summary>How the window opens.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "AR Viewer";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Resizable { get; init; } = true;

    /// <summary>Waits for the display's refresh; benchmarks turn it off to see the real cost of a frame.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>
    /// Smooths the edges of 3D shapes (4× multisampling). Off by default: on a display drawn in software
    /// it doubles the cost of every frame, and the flat UI gains nothing from it.
    /// </summary>
    public bool Multisampling { get; init; }
}
