/*
 * Wraps a HeadlessGraphics and forwards each call to it, keeping notes on the three ways a picture
 * can come in: loading a whole file, decoding, and uploading a decoded image. A decode notes its
 * thread, signals DecodeStarted, waits at DecodeGate, and only then does the work and notes the
 * result. A test that wants to look at the engine during a decode resets the gate, waits for the
 * signal, and sets the gate again. DecodeThreads doubles as the lock for both decode lists.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Support;

/// <summary>
/// The headless backend, watched: which thread decodes pictures, what the upload receives, and whether
/// anything still decodes the whole file on the spot. A decode can be held until the test lets it go.
/// </summary>
internal sealed class DecodeWatchingGraphics : IGraphics
{
    private readonly HeadlessGraphics m_Inner = new(() => (640, 480));

    /// <summary>
    /// Open at first, so decodes run straight through unless a test resets it.
    /// </summary>
    public ManualResetEventSlim DecodeGate { get; } = new(initialState: true);

    /// <summary>
    /// Stays set after the first decode until a test resets it.
    /// </summary>
    public ManualResetEventSlim DecodeStarted { get; } = new();

    /// <summary>
    /// One entry per call, so a thread that decodes twice appears twice. Lock this list when
    /// reading it while decodes may be running.
    /// </summary>
    public List<int> DecodeThreads { get; } = [];

    /// <summary>
    /// Filled after the decode has succeeded, so a picture that fails to decode has an entry in
    /// DecodeThreads but none here. Guarded by the lock on DecodeThreads.
    /// </summary>
    public List<DecodedImage> Decoded { get; } = [];

    /// <summary>
    /// Holds the very image object passed in, which lets a test check that it is one of those in
    /// Decoded.
    /// </summary>
    public List<(int Thread, DecodedImage Image)> Uploads { get; } = [];

    public int WholeFileLoads { get; private set; }

    public (int Width, int Height) SurfaceSize => m_Inner.SurfaceSize;

    public Texture LoadTexture(byte[] encoded)
    {
        // The inner backend does its own decoding here, so such a load is counted but adds nothing
        // to the decode lists.
        WholeFileLoads++;
        return m_Inner.LoadTexture(encoded);
    }

    public DecodedImage DecodeImage(byte[] encoded)
    {
        // The lock is released before the wait below, so one held decode does not keep others from
        // being noted.
        lock (DecodeThreads)
        {
            DecodeThreads.Add(Environment.CurrentManagedThreadId);
        }

        // Must come before the wait: a test that opens the gate only after seeing this signal
        // would otherwise wait in vain.
        DecodeStarted.Set();
        // The result is ignored, so after twenty seconds the decode goes on anyway and a gate left
        // closed cannot hang the run for good.
        DecodeGate.Wait(TimeSpan.FromSeconds(20));
        var image = m_Inner.DecodeImage(encoded);
        lock (DecodeThreads)
        {
            Decoded.Add(image);
        }

        return image;
    }

    public Texture UploadTexture(DecodedImage image)
    {
        Uploads.Add((Environment.CurrentManagedThreadId, image));
        return m_Inner.UploadTexture(image);
    }

    public Texture CreateTexture(int width, int height) => m_Inner.CreateTexture(width, height);

    public void UpdateTexture(Texture texture, ReadOnlySpan<byte> rgba) => m_Inner.UpdateTexture(texture, rgba);

    public RenderTexture CreateRenderTexture(int width, int height) => m_Inner.CreateRenderTexture(width, height);

    public void Release(Texture texture) => m_Inner.Release(texture);

    public void BeginTarget(RenderTexture? target, Color clear) => m_Inner.BeginTarget(target, clear);

    public void EndTarget() => m_Inner.EndTarget();

    public void Begin3D(CameraView view) => m_Inner.Begin3D(view);

    public void End3D() => m_Inner.End3D();

    public void DrawCube(Matrix4x4 model, Color color) => m_Inner.DrawCube(model, color);

    public void DrawQuad(Matrix4x4 model, Color color, Texture? texture) => m_Inner.DrawQuad(model, color, texture);

    public void BeginPanel(Matrix4x4 model, int width, int height) => m_Inner.BeginPanel(model, width, height);

    public void EndPanel() => m_Inner.EndPanel();

    public void DrawRectangle(ScreenQuad quad, Color color) => m_Inner.DrawRectangle(quad, color);

    public void DrawTexture(Texture texture, ScreenQuad quad, ScreenQuad uv, Color tint) => m_Inner.DrawTexture(texture, quad, uv, tint);

    public void DrawText(string text, Vector2 position, float size, Color color) => m_Inner.DrawText(text, position, size, color);

    public Vector2 MeasureText(string text, float size) => m_Inner.MeasureText(text, size);

    public void SetClip(ScreenQuad? clip) => m_Inner.SetClip(clip);

    public void CaptureScreen(string path) => m_Inner.CaptureScreen(path);
}
