using Engine.Objects;

namespace Engine.Rendering;

/// <summary>
/// The screen as the app sees it: size in pixels, the safe area (the part no notch or rounded corner
/// covers, y up from the bottom) and the orientation. The host sets the size every frame.
/// </summary>
public sealed class Screen
{
    private RectF? m_SafeArea;

    public int Width { get; private set; } = 1280;

    public int Height { get; private set; } = 720;

    /// <summary>Pixels per inch; desktops report 96.</summary>
    public float Dpi { get; set; } = 96f;

    /// <summary>Height in pixels of a simulated notch at the top edge; 0 for none.</summary>
    public int SimulatedNotch { get; set; }

    public RectF SafeArea => m_SafeArea ?? new RectF(0, 0, Width, Height - SimulatedNotch);

    public ScreenOrientation Orientation => Height > Width ? ScreenOrientation.Portrait : ScreenOrientation.Landscape;

    public void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    /// <summary>
    /// Set by a host whose surface has a size of its own (a window): asked to take a new size, which
    /// the screen reports once the surface has it. Without one a request sets the size at once.
    /// </summary>
    public Action<int, int>? SizeRequested { get; set; }

    /// <summary>Asks for a new screen size, as a user who resizes the window would.</summary>
    public void RequestSize(int width, int height)
    {
        if (SizeRequested is { } ask)
        {
            ask(Math.Max(1, width), Math.Max(1, height));
        }
        else
        {
            SetSize(width, height);
        }
    }

    /// <summary>Fixes the safe area (tests, devices that report one); null derives it from the size and the notch.</summary>
    public void SetSafeArea(RectF? safeArea) => m_SafeArea = safeArea;
}
