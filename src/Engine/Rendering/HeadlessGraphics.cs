using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Draws nothing and keeps sizes, so layout, hit tests and render targets behave as in a window.
/// Texture sizes are read from PNG and JPEG headers.
/// </summary>
public sealed class HeadlessGraphics : IGraphics
{
    private readonly Func<(int, int)> m_ScreenSize;
    private readonly Stack<RenderTexture?> m_Targets = new();

    public HeadlessGraphics(Func<(int Width, int Height)> screenSize)
    {
        m_ScreenSize = screenSize;
    }

    /// <summary>Draw calls of the current frame, for tests that check what would be drawn.</summary>
    public List<string> Calls { get; } = [];

    public bool Recording { get; set; }

    public (int Width, int Height) SurfaceSize =>
        m_Targets.Count > 0 && m_Targets.Peek() is { } target ? (target.Width, target.Height) : m_ScreenSize();

    public Texture LoadTexture(byte[] encoded)
    {
        var (width, height) = ImageHeader.ReadSize(encoded);
        return new Texture(width, height, null);
    }

    /// <summary>Reads the size only: there is no device to show pixels on.</summary>
    public DecodedImage DecodeImage(byte[] encoded)
    {
        var (width, height) = ImageHeader.ReadSize(encoded);
        return new DecodedImage(width, height, []);
    }

    public Texture UploadTexture(DecodedImage image) => new(image.Width, image.Height, null);

    public Texture CreateTexture(int width, int height) => new(width, height, null);

    public void UpdateTexture(Texture texture, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != texture.Width * texture.Height * 4)
        {
            throw new ArgumentException($"A {texture.Width}x{texture.Height} texture takes {texture.Width * texture.Height * 4} bytes, not {rgba.Length}.");
        }

        texture.MarkContentChanged();
    }

    public RenderTexture CreateRenderTexture(int width, int height) => new(width, height, null);

    public void Release(Texture texture) => texture.IsDestroyed = true;

    public void BeginTarget(RenderTexture? target, Color clear)
    {
        m_Targets.Push(target);
        target?.MarkContentChanged();
        Record($"target {(target is null ? "screen" : target.Width + "x" + target.Height)}");
    }

    public void EndTarget()
    {
        if (m_Targets.Count > 0)
        {
            m_Targets.Pop();
        }
    }

    public void Begin3D(CameraView view) => Record("begin 3d");

    public void End3D() => Record("end 3d");

    public void DrawCube(Matrix4x4 model, Color color) => Record("cube");

    public void DrawQuad(Matrix4x4 model, Color color, Texture? texture) => Record("quad");

    public void BeginPanel(Matrix4x4 model, int width, int height) => Record($"panel {width}x{height}");

    public void EndPanel() => Record("end panel");

    public void DrawRectangle(ScreenQuad quad, Color color) => Record($"rect {quad}");

    public void DrawTexture(Texture texture, ScreenQuad quad, ScreenQuad uv, Color tint) => Record($"texture {texture.Name} {quad}");

    public void DrawText(string text, Vector2 position, float size, Color color) => Record($"text {text}");

    /// <summary>Half the size per character: close enough for layout without a font.</summary>
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);

    public void SetClip(ScreenQuad? clip)
    {
    }

    public void CaptureScreen(string path) => Record($"capture {path}");

    private void Record(string call)
    {
        if (Recording)
        {
            Calls.Add(call);
        }
    }
}
