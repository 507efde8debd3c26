using System.Numerics;
using Engine.Objects;
using Engine.Registry;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The root of a UI tree. Screen-space canvases fill the screen: their rectangle is the screen size
/// divided by the scale factor, which a reference resolution sets (matching width, height or between,
/// as <see cref="MatchWidthOrHeight"/> says). A world-space canvas keeps its own rectangle and is drawn
/// as a panel in 3D, one canvas unit being one pixel of its picture.
/// </summary>
[ContentType]
public sealed class Canvas : Behaviour
{
    public CanvasRenderMode RenderMode = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>Higher orders draw later, on top.</summary>
    public int SortingOrder;

    /// <summary>The camera of a screen-space-camera canvas.</summary>
    public Camera? WorldCamera;

    /// <summary>The size the layout was made for; zero means one canvas unit per pixel.</summary>
    public Vector2 ReferenceResolution;

    /// <summary>0 scales by width, 1 by height, between blends the two (logarithmically).</summary>
    public float MatchWidthOrHeight;

    /// <summary>Pixels per canvas unit of a world-space canvas's picture.</summary>
    public float WorldPixelsPerUnit = 1f;

    /// <summary>Canvas units to screen pixels; 1 for world space.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    public RectTransform Rect => GameObject.RectTransform
        ?? throw new InvalidOperationException($"Canvas on \"{Name}\" needs a rectangle transform (\"rect\" in the scene file).");

    protected override void OnEnable() => Context.Renderer.Register(this);

    protected override void OnDisable() => Context.Renderer.Unregister(this);

    /// <summary>Fits a screen-space canvas to a surface of this size; called before layout and drawing.</summary>
    public void FitTo(int width, int height)
    {
        if (RenderMode == CanvasRenderMode.WorldSpace || GameObject.RectTransform is not { } rect)
        {
            ScaleFactor = 1f;
            return;
        }

        ScaleFactor = ComputeScale(new Vector2(width, height), ReferenceResolution, MatchWidthOrHeight);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(width, height) / ScaleFactor;
        rect.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The scale from canvas units to pixels for a screen and a reference resolution.</summary>
    public static float ComputeScale(Vector2 screen, Vector2 reference, float match)
    {
        if (reference.X <= 0 || reference.Y <= 0)
        {
            return 1f;
        }

        var byWidth = MathF.Log2(screen.X / reference.X);
        var byHeight = MathF.Log2(screen.Y / reference.Y);
        var blended = byWidth + (byHeight - byWidth) * Math.Clamp(match, 0f, 1f);
        return MathF.Pow(2f, blended);
    }
}
