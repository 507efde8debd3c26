using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Stands in for the graphics while a world-space panel is drawn: it keeps the drawing calls instead of
/// making them, so the renderer can tell whether the panel would come out as last frame and, only when
/// not, replay them into the panel's render target. Everything that is not drawing goes straight through.
/// </summary>
/// <remarks>
/// NOTE: where the display is rasterised in software, every panel rendered costs a change of target and
/// a wait for the rasteriser, whether or not anything on it changed; most panels (a date, a ticket
/// button) change only when their trailer shows a new picture, or never.
/// </remarks>
internal sealed class PanelRecorder(IGraphics graphics) : IGraphics
{
    private List<PanelCommand> m_Calls = [];
    private (int Width, int Height) m_Size;

    /// <summary>The panel's own size while it is drawn, as the real surface would say inside its target.</summary>
    public (int Width, int Height) SurfaceSize => m_Size;

    /// <summary>Starts keeping calls for a panel of this size into <paramref name="calls"/> (emptied first).</summary>
    public void Begin(List<PanelCommand> calls, int width, int height)
    {
        calls.Clear();
        m_Calls = calls;
        m_Size = (width, height);
    }

    /// <summary>Makes the kept calls on the real graphics, in their order.</summary>
    public void Replay(List<PanelCommand> calls)
    {
        foreach (var c in calls)
        {
            switch (c.Kind)
            {
                case PanelCommandKind.Rectangle:
                    graphics.DrawRectangle(c.Quad, c.Color);
                    break;
                case PanelCommandKind.Texture:
                    graphics.DrawTexture(c.Texture!, c.Quad, c.Uv, c.Color);
                    break;
                case PanelCommandKind.Text:
                    graphics.DrawText(c.Text!, c.Point, c.Size, c.Color);
                    break;
                case PanelCommandKind.Clip:
                    graphics.SetClip(c.HasQuad ? c.Quad : null);
                    break;
                case PanelCommandKind.Quad:
                    graphics.DrawQuad(c.Model, c.Color, c.Texture);
                    break;
                case PanelCommandKind.Cube:
                    graphics.DrawCube(c.Model, c.Color);
                    break;
                case PanelCommandKind.Begin3D:
                    graphics.Begin3D(c.View);
                    break;
                case PanelCommandKind.End3D:
                    graphics.End3D();
                    break;
                case PanelCommandKind.BeginTarget:
                    graphics.BeginTarget((RenderTexture?)c.Texture, c.Color);
                    break;
                case PanelCommandKind.EndTarget:
                    graphics.EndTarget();
                    break;
                case PanelCommandKind.BeginPanel:
                    graphics.BeginPanel(c.Model, (int)c.Quad.Width, (int)c.Quad.Height);
                    break;
                case PanelCommandKind.EndPanel:
                    graphics.EndPanel();
                    break;
                case PanelCommandKind.Capture:
                    graphics.CaptureScreen(c.Text!);
                    break;
            }
        }
    }

    /// <summary>
    /// Whether two recordings draw the same: the same calls with the same values, except that places and
    /// sizes may differ by rounding noise (under 1/64 pixel), which is what a panel's layout gets from
    /// a page that moves in the world. A capture is never the same, so it is always made.
    /// </summary>
    public static bool Same(List<PanelCommand> a, List<PanelCommand> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }

        for (var i = 0; i < a.Count; i++)
        {
            var (x, y) = (a[i], b[i]);
            if (x.Kind == PanelCommandKind.Capture
                || !Near(x.Quad, y.Quad) || !Near(x.Uv, y.Uv) || !Near(x.Point, y.Point)
                || !(x with { Quad = default, Uv = default, Point = default }).Equals(y with { Quad = default, Uv = default, Point = default }))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Whether a recording can be drawn on the panel's quad in the 3D pass: flat pictures, shapes and text
    /// only, unclipped (a clip is a rectangle of the screen, which a panel at an angle is not).
    /// </summary>
    public static bool DrawsInPlace(List<PanelCommand> calls)
    {
        foreach (var call in calls)
        {
            var flat = call.Kind is PanelCommandKind.Rectangle or PanelCommandKind.Texture or PanelCommandKind.Text
                || call.Kind == PanelCommandKind.Clip && !call.HasQuad;
            if (!flat)
            {
                return false;
            }
        }

        return true;
    }

    private const float RoundingNoise = 1f / 64;

    private static bool Near(float a, float b) => MathF.Abs(a - b) < RoundingNoise;

    private static bool Near(ScreenQuad a, ScreenQuad b) => Near(a.X, b.X) && Near(a.Y, b.Y) && Near(a.Width, b.Width) && Near(a.Height, b.Height);

    private static bool Near(Vector2 a, Vector2 b) => Near(a.X, b.X) && Near(a.Y, b.Y);

    public Texture LoadTexture(byte[] encoded) => graphics.LoadTexture(encoded);

    public DecodedImage DecodeImage(byte[] encoded) => graphics.DecodeImage(encoded);

    public Texture UploadTexture(DecodedImage image) => graphics.UploadTexture(image);

    public Texture CreateTexture(int width, int height) => graphics.CreateTexture(width, height);

    public void UpdateTexture(Texture texture, ReadOnlySpan<byte> rgba) => graphics.UpdateTexture(texture, rgba);

    public RenderTexture CreateRenderTexture(int width, int height) => graphics.CreateRenderTexture(width, height);

    public void Release(Texture texture) => graphics.Release(texture);

    public Vector2 MeasureText(string text, float size) => graphics.MeasureText(text, size);

    public void BeginTarget(RenderTexture? target, Color clear) => Keep(new(PanelCommandKind.BeginTarget, Color: clear, Texture: target, Handle: target?.Handle, Version: target?.ContentVersion ?? 0));

    public void EndTarget() => Keep(new(PanelCommandKind.EndTarget));

    public void Begin3D(CameraView view) => Keep(new(PanelCommandKind.Begin3D, View: view));

    public void End3D() => Keep(new(PanelCommandKind.End3D));

    public void DrawCube(Matrix4x4 model, Color color) => Keep(new(PanelCommandKind.Cube, Model: model, Color: color));

    public void DrawQuad(Matrix4x4 model, Color color, Texture? texture) =>
        Keep(new(PanelCommandKind.Quad, Model: model, Color: color, Texture: texture, Handle: texture?.Handle, Version: texture?.ContentVersion ?? 0));

    public void BeginPanel(Matrix4x4 model, int width, int height) => Keep(new(PanelCommandKind.BeginPanel, new ScreenQuad(0, 0, width, height), Model: model));

    public void EndPanel() => Keep(new(PanelCommandKind.EndPanel));

    public void DrawRectangle(ScreenQuad quad, Color color) => Keep(new(PanelCommandKind.Rectangle, quad, Color: color));

    public void DrawTexture(Texture texture, ScreenQuad quad, ScreenQuad uv, Color tint) =>
        Keep(new(PanelCommandKind.Texture, quad, uv, tint, texture, texture.Handle, texture.ContentVersion));

    public void DrawText(string text, Vector2 position, float size, Color color) =>
        Keep(new(PanelCommandKind.Text, Color: color, Text: text, Point: position, Size: size));

    public void SetClip(ScreenQuad? clip) => Keep(new(PanelCommandKind.Clip, clip ?? default, HasQuad: clip is not null));

    public void CaptureScreen(string path) => Keep(new(PanelCommandKind.Capture, Text: path));

    private void Keep(PanelCommand call) => m_Calls.Add(call);
}
