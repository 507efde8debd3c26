using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Everything the engine draws goes through here. 2D calls take screen pixels (y down); 3D calls take
/// world space between <see cref="Begin3D"/> and <see cref="End3D"/>. The headless backend keeps sizes
/// and draws nothing.
/// </summary>
public interface IGraphics
{
    /// <summary>Width and height of the surface drawn on now: the window, or the render target in use.</summary>
    (int Width, int Height) SurfaceSize { get; }

    /// <summary>Decodes a PNG or JPEG file's bytes; throws <see cref="InvalidDataException"/> when they are not an image.</summary>
    Texture LoadTexture(byte[] encoded);

    /// <summary>
    /// Decodes a PNG or JPEG file's bytes into pixels without touching the graphics device, so a worker
    /// thread may call it while frames go on; throws <see cref="InvalidDataException"/> when they are not an image.
    /// </summary>
    DecodedImage DecodeImage(byte[] encoded);

    /// <summary>Main thread: puts decoded pixels on the graphics device. No decoding happens here.</summary>
    Texture UploadTexture(DecodedImage image);

    /// <summary>An RGBA texture whose pixels are replaced with <see cref="UpdateTexture"/> (video frames).</summary>
    Texture CreateTexture(int width, int height);

    void UpdateTexture(Texture texture, ReadOnlySpan<byte> rgba);

    RenderTexture CreateRenderTexture(int width, int height);

    void Release(Texture texture);

    void BeginTarget(RenderTexture? target, Color clear);

    void EndTarget();

    void Begin3D(CameraView view);

    void End3D();

    void DrawCube(Matrix4x4 model, Color color);

    /// <summary>A unit quad in the model's x-y plane, centred on its origin, optionally textured.</summary>
    void DrawQuad(Matrix4x4 model, Color color, Texture? texture);

    /// <summary>
    /// Between <see cref="Begin3D"/> and <see cref="End3D"/>: until <see cref="EndPanel"/>, the 2D calls
    /// draw on a surface of <paramref name="width"/> x <paramref name="height"/> pixels laid on the unit
    /// quad that <paramref name="model"/> places, as <see cref="DrawQuad"/> would place it; what lies in
    /// the world in front still hides them. <see cref="SetClip"/> has no effect there.
    /// </summary>
    void BeginPanel(Matrix4x4 model, int width, int height);

    /// <summary>Ends a panel begun with <see cref="BeginPanel"/>: its quad now hides what is drawn behind it later.</summary>
    void EndPanel();

    void DrawRectangle(ScreenQuad quad, Color color);

    /// <summary>Draws part of a texture (<paramref name="uv"/> from 0 to 1, v down) into a screen rectangle.</summary>
    void DrawTexture(Texture texture, ScreenQuad quad, ScreenQuad uv, Color tint);

    void DrawText(string text, Vector2 position, float size, Color color);

    Vector2 MeasureText(string text, float size);

    /// <summary>Limits drawing to a rectangle (a scroll view's viewport); null lifts the limit.</summary>
    void SetClip(ScreenQuad? clip);

    /// <summary>Writes what has been drawn so far this frame to a PNG file.</summary>
    void CaptureScreen(string path);
}
