using System.Numerics;
using Engine.Callbacks;
using Engine.Objects;
using Engine.Registry;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// Stretches UI rectangles over the screen's safe area (the part no notch or rounded corner covers) and
/// again whenever its own rectangle changes size, and tells listeners whether the orientation or only the
/// resolution changed.
/// </summary>
[ContentType]
public class CanvasHelper : Behaviour, IRectDimensionsListener
{
    /// <summary>Invoked when the orientation changed since the last notification of any helper.</summary>
    public static readonly CallbackList onOrientationChange = new();

    /// <summary>Invoked when the screen size changed at the same orientation.</summary>
    public static readonly CallbackList onResolutionChange = new();

    // The last screen seen is the process's, not a helper's: with several canvases, one change is reported once.
    private static bool screenChangeVarsInitialized;
    private static ScreenOrientation lastOrientation = ScreenOrientation.Portrait;
    private static Vector2 lastResolution = Vector2.Zero;

    /// <summary>The rectangles fitted to the safe area, in order up to the first empty entry.</summary>
    public RectTransform?[] safeAreas = [];

    /// <summary>Stretches every rectangle of <see cref="safeAreas"/> up to the first empty entry over the safe area; offsets stay.</summary>
    public void ApplySafeArea()
    {
        if (safeAreas is null)
        {
            return;
        }

        var screen = Context.Screen;
        var area = screen.SafeArea;
        float width = screen.Width;
        float height = screen.Height;
        var min = new Vector2(area.X / width, area.Y / height);
        var max = new Vector2((area.X + area.Width) / width, (area.Y + area.Height) / height);
        foreach (var rect in safeAreas)
        {
            if (rect is null || rect.IsDestroyed)
            {
                break;
            }

            rect.AnchorMin = min;
            rect.AnchorMax = max;
        }
    }

    public void OnRectTransformDimensionsChange()
    {
        ApplySafeArea();
        DetectScreenChange();
    }

    /// <summary>Forgets the last screen seen and every listener, as at the start of a run.</summary>
    internal static void ResetScreenChangeState()
    {
        screenChangeVarsInitialized = false;
        lastOrientation = ScreenOrientation.Portrait;
        lastResolution = Vector2.Zero;
        foreach (var list in new[] { onOrientationChange, onResolutionChange })
        {
            list.RemoveAllListeners();
            list.ClearEntries();
        }
    }

    protected override void Awake() => ApplySafeArea();

    private void DetectScreenChange()
    {
        var screen = Context.Screen;
        var orientation = screen.Orientation;
        var resolution = new Vector2(screen.Width, screen.Height);
        if (!screenChangeVarsInitialized)
        {
            lastOrientation = orientation;
            lastResolution = resolution;
            screenChangeVarsInitialized = true;
        }

        if (orientation != lastOrientation)
        {
            // A turn changes the size too; listeners hear of it as a turn only.
            onOrientationChange.Invoke();
            lastOrientation = orientation;
            lastResolution = resolution;
        }
        else if (resolution.X != lastResolution.X || resolution.Y != lastResolution.Y)
        {
            onResolutionChange.Invoke();
            lastResolution = resolution;
        }
    }
}
