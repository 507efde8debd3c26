using System.Numerics;
using Engine.Logging;
using Engine.Rendering;
using Color = Engine.Rendering.Color;
using RenderTexture = Engine.Rendering.RenderTexture;
using Texture = Engine.Rendering.Texture;

namespace Engine.Desktop.Graphics;

/// <summary>
/// Draws through the windowing library. Every native texture, render target and font is owned here and
/// freed in <see cref="Dispose"/>, before the window closes; the work itself is done by one part per job
/// (textures, targets, the 3D pass, the 2D calls, text).
/// </summary>
public sealed class RaylibGraphics : IGraphics, IDisposable
{
    private readonly RenderTargetStack m_Targets = new();
    private readonly TextureStore m_Textures;
    private readonly WorldDrawer m_World = new();
    private readonly FlatDrawer m_Flat;
    private readonly UiFont m_Font;

    public RaylibGraphics(Logger log)
    {
        m_Textures = new TextureStore(m_Targets);
        m_Flat = new FlatDrawer(m_Targets);
        m_Font = new UiFont(log);
    }

    public (int Width, int Height) SurfaceSize => m_Targets.SurfaceSize;

    /// <summary>Loads the UI font; call once the window is open. Without a font file the built-in one is used.</summary>
    public void LoadFont() => m_Font.Load();

    public Texture LoadTexture(byte[] encoded) => UploadTexture(DecodeImage(encoded));

    /// <summary>The library's image decoder works in memory only, with no graphics context: safe off the main thread.</summary>
    public DecodedImage DecodeImage(byte[] encoded) => TextureStore.DecodeImage(encoded);

    public Texture UploadTexture(DecodedImage decoded) => m_Textures.Upload(decoded);

    public Texture CreateTexture(int width, int height) => m_Textures.Create(width, height);

    public void UpdateTexture(Texture texture, ReadOnlySpan<byte> rgba) => TextureStore.Update(texture, rgba);

    /// <summary>A render target of that size; one given back before is taken again, cleared, so nothing of its last use shows.</summary>
    public RenderTexture CreateRenderTexture(int width, int height) => m_Textures.CreateRenderTexture(width, height);

    public void Release(Texture texture) => m_Textures.Release(texture);

    public void BeginTarget(RenderTexture? target, Color clear) => m_Targets.Begin(target, clear);

    public void EndTarget() => m_Targets.End();

    public void Begin3D(CameraView view) => WorldDrawer.Begin3D(view);

    public void End3D() => WorldDrawer.End3D();

    public void DrawCube(Matrix4x4 model, Color color) => WorldDrawer.DrawCube(model, color);

    public void DrawQuad(Matrix4x4 model, Color color, Texture? texture) => WorldDrawer.DrawQuad(model, color, texture);

    public void BeginPanel(Matrix4x4 model, int width, int height) => m_World.BeginPanel(model, width, height);

    public void EndPanel() => m_World.EndPanel();

    public void DrawRectangle(ScreenQuad quad, Color color) => FlatDrawer.DrawRectangle(quad, color);

    public void DrawTexture(Texture texture, ScreenQuad quad, ScreenQuad uv, Color tint) => m_Flat.DrawTexture(texture, quad, uv, tint);

    public void DrawText(string text, Vector2 position, float size, Color color) => m_Font.Draw(text, position, size, color);

    public Vector2 MeasureText(string text, float size) => m_Font.Measure(text, size);

    public void SetClip(ScreenQuad? clip) => FlatDrawer.SetClip(clip);

    public void CaptureScreen(string path) => ScreenCapture.Write(path);

    public void Dispose()
    {
        m_Textures.Dispose();
        m_Font.Dispose();
    }
}
