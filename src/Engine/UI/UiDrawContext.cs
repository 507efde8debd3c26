using System.Numerics;
using Engine.Objects;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Maps a canvas onto a surface: canvas-root space (y up, origin at the root's pivot) to pixels
/// (y down from the top-left), and carries the alpha of the canvas groups above the element drawn.
/// </summary>
public sealed class UiDrawContext
{
    private readonly Matrix4x4 m_WorldToRoot;
    private readonly RectF m_RootRect;

    internal UiDrawContext(IGraphics graphics, Canvas canvas, float scale)
    {
        Graphics = graphics;
        Canvas = canvas;
        Scale = scale;
        m_WorldToRoot = canvas.Rect.WorldToLocalMatrix;
        m_RootRect = canvas.Rect.Rect;
    }

    public IGraphics Graphics { get; }

    public Canvas Canvas { get; }

    /// <summary>Pixels per canvas unit.</summary>
    public float Scale { get; }

    public float Alpha { get; internal set; } = 1f;

    public Color Apply(Color color) => color.WithAlpha(color.A * Alpha);

    /// <summary>The part of the surface drawing is limited to now (the viewports of the masks above); null for all of it.</summary>
    public ScreenQuad? Clip { get; internal set; }

    /// <summary>The element being drawn and where it lies, so its graphics need not work that out again.</summary>
    private RectTransform? m_Current;
    private UiPlacement m_CurrentPlacement;

    internal void SetCurrent(RectTransform? rect, in UiPlacement placement)
    {
        m_Current = rect;
        m_CurrentPlacement = placement;
    }

    /// <summary>A rectangle's bounding box on the surface.</summary>
    public ScreenQuad ToScreen(RectTransform rect) =>
        ReferenceEquals(rect, m_Current) ? ToScreen(m_CurrentPlacement) : ToScreen(UiPlacement.Of(rect));

    /// <summary>The bounding box of a placed rectangle's corners (lower-left, upper-left, upper-right, lower-right).</summary>
    internal ScreenQuad ToScreen(in UiPlacement placement)
    {
        var r = placement.Rect;
        var m = placement.World;
        var a = ToPixels(Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m));
        var b = ToPixels(Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m));
        var c = ToPixels(Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m));
        var d = ToPixels(Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m));
        var min = Vector2.Min(Vector2.Min(Vector2.Min(Vector2.Min(new Vector2(float.MaxValue), a), b), c), d);
        var max = Vector2.Max(Vector2.Max(Vector2.Max(Vector2.Max(new Vector2(float.MinValue), a), b), c), d);
        return new ScreenQuad(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>
    /// Whether a box drawn now would fall wholly outside <see cref="Clip"/>, so drawing it can be left out:
    /// everything is, under an empty clip. Two pixels of margin on each side cover the rounding of the
    /// clip to whole pixels.
    /// </summary>
    public bool IsClippedAway(ScreenQuad box)
    {
        const float Margin = 2f;
        return Clip is { } clip
            && (IsEmpty(clip)
                || box.X + box.Width < clip.X - Margin || box.X > clip.X + clip.Width + Margin
                || box.Y + box.Height < clip.Y - Margin || box.Y > clip.Y + clip.Height + Margin);
    }

    /// <summary>A clip nothing shows through (false for NaN sizes, which are left to the backend).</summary>
    internal static bool IsEmpty(ScreenQuad clip) => clip.Width <= 0 || clip.Height <= 0;

    public Vector2 ToPixels(Vector3 world)
    {
        var local = Vector3.Transform(world, m_WorldToRoot);
        return new Vector2((local.X - m_RootRect.XMin) * Scale, (m_RootRect.YMax - local.Y) * Scale);
    }

    /// <summary>The largest rectangle of this aspect centred inside <paramref name="quad"/>.</summary>
    public static ScreenQuad FitInside(ScreenQuad quad, float aspect)
    {
        var width = quad.Width;
        var height = width / aspect;
        if (height > quad.Height)
        {
            height = quad.Height;
            width = height * aspect;
        }

        return new ScreenQuad(quad.X + (quad.Width - width) / 2f, quad.Y + (quad.Height - height) / 2f, width, height);
    }
}
