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

    /// <summary>A rectangle's bounding box on the surface.</summary>
    public ScreenQuad ToScreen(RectTransform rect)
    {
        var corners = rect.GetWorldCorners();
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var p = ToPixels(corner);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        return new ScreenQuad(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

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
