using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Logging;
using Engine.Rendering;
using Engine.Storage;
using Raylib_cs;
using Color = Engine.Rendering.Color;
using Texture = Engine.Rendering.Texture;
using RenderTexture = Engine.Rendering.RenderTexture;

namespace Engine.Desktop.Graphics;

/// <summary>
/// Draws through the windowing library. Every native texture, render target and font is owned here and
/// freed in <see cref="Dispose"/>, before the window closes.
/// </summary>
public sealed unsafe class RaylibGraphics : IGraphics, IDisposable
{
    private const int FontBaseSize = 48;

    private readonly Logger m_Log;
    private readonly HashSet<Texture> m_Owned = [];
    private readonly Stack<RenderTexture?> m_Targets = new();

    // Render targets given back, kept for the next one of the same size: making one took 2.5 to 4 ms
    // on the main thread in the software rasteriser, in the frame a panel that needs one came into
    // view. A few, and panel-sized ones only, so a window's full-size targets left behind by a resize
    // do not stay.
    private const int SpareTargets = 4;
    private const int LargestSparePixels = 1024 * 640;
    private readonly List<RenderTexture2D> m_SpareTargets = [];
    private Font m_Font;
    private bool m_HasFont;

    // The quad of the panel being drawn (BeginPanel), whose depth EndPanel writes.
    private Matrix4x4? m_Panel;

    // False once the GL library turned out not to be where the flush is looked for.
    private bool m_CanFlush = true;

    // The font file is looked up (a fontconfig process) and rasterised while the window opens, not after.
    private readonly Task<(string? Path, FontAtlas? Atlas)> m_FontAtlas;

    public RaylibGraphics(Logger log)
    {
        m_Log = log;
        m_FontAtlas = Task.Run(() => FontLocator.Find() is { } path ? (path, FontAtlas.Rasterise(path, FontBaseSize, FontAtlas.UiCodepoints)) : (null, null));
    }

    public (int Width, int Height) SurfaceSize =>
        m_Targets.Count > 0 && m_Targets.Peek() is { } target ? (target.Width, target.Height) : (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>Whether drawing goes to the window now, not into a render target.</summary>
    private bool DrawsOnScreen => m_Targets.Count == 0 || m_Targets.Peek() is null;

    /// <summary>Loads the UI font; call once the window is open. Without a font file the built-in one is used.</summary>
    public void LoadFont()
    {
        var (path, atlas) = m_FontAtlas.GetAwaiter().GetResult();
        if (path is null)
        {
            m_Log.Warning("No TrueType font was found through fontconfig (install fonts-dejavu-core); using the built-in font.");
            return;
        }

        var font = atlas?.ToFont() ?? default;
        if (font.Texture.Id == 0)
        {
            m_Log.Warning($"The font {path} could not be loaded; using the built-in font.");
            if (atlas is not null)
            {
                Raylib.UnloadFont(font);
            }

            return;
        }

        m_Font = font;
        Raylib.SetTextureFilter(m_Font.Texture, TextureFilter.Bilinear);
        m_HasFont = true;
    }

    public Texture LoadTexture(byte[] encoded) => UploadTexture(DecodeImage(encoded));

    /// <summary>The library's image decoder works in memory only, with no graphics context: safe off the main thread.</summary>
    public DecodedImage DecodeImage(byte[] encoded)
    {
        var (width, height) = ImageHeader.ReadSize(encoded);
        var type = encoded[0] == 0x89 ? ".png" : ".jpg";
        var image = Raylib.LoadImageFromMemory(type, encoded);
        try
        {
            if (image.Data == null || image.Width != width || image.Height != height)
            {
                throw new InvalidDataException("the image could not be decoded");
            }

            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            }

            if ((long)width * height * 4 > Array.MaxLength)
            {
                throw new InvalidDataException($"a picture of {width}x{height} pixels is too large");
            }

            var pixels = new byte[width * height * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            return new DecodedImage(width, height, pixels);
        }
        finally
        {
            if (image.Data != null)
            {
                Raylib.UnloadImage(image);
            }
        }
    }

    public Texture UploadTexture(DecodedImage decoded)
    {
        if (decoded.Pixels.Length == 0)
        {
            throw new ArgumentException($"The {decoded.Width}x{decoded.Height} picture carries no pixels to upload.", nameof(decoded));
        }

        Texture2D texture;
        fixed (byte* pixels = decoded.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = decoded.Width,
                Height = decoded.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return Own(new Texture(decoded.Width, decoded.Height, texture));
    }

    public Texture CreateTexture(int width, int height)
    {
        var image = Raylib.GenImageColor(width, height, new Raylib_cs.Color(0, 0, 0, 255));
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return Own(new Texture(width, height, texture));
    }

    public void UpdateTexture(Texture texture, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != texture.Width * texture.Height * 4)
        {
            throw new ArgumentException($"A {texture.Width}x{texture.Height} texture takes {texture.Width * texture.Height * 4} bytes, not {rgba.Length}.");
        }

        if (texture.Handle is Texture2D native)
        {
            fixed (byte* pixels = rgba)
            {
                Raylib.UpdateTexture(native, pixels);
            }
        }

        texture.MarkContentChanged();
    }

    /// <summary>A render target of that size; one given back before is taken again, cleared, so nothing of its last use shows.</summary>
    public RenderTexture CreateRenderTexture(int width, int height)
    {
        var spare = m_SpareTargets.FindIndex(t => t.Texture.Width == width && t.Texture.Height == height);
        if (spare < 0)
        {
            var made = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(made.Texture, TextureFilter.Bilinear);
            return Own(new RenderTexture(width, height, made));
        }

        var texture = Own(new RenderTexture(width, height, m_SpareTargets[spare]));
        m_SpareTargets.RemoveAt(spare);
        BeginTarget(texture, Color.Clear);
        EndTarget();
        return texture;
    }

    public void Release(Texture texture)
    {
        if (m_Owned.Remove(texture))
        {
            if (texture.Handle is RenderTexture2D target && m_SpareTargets.Count < SpareTargets
                && (long)target.Texture.Width * target.Texture.Height <= LargestSparePixels)
            {
                m_SpareTargets.Add(target);
            }
            else
            {
                Free(texture);
            }
        }

        texture.Handle = null;
    }

    public void BeginTarget(RenderTexture? target, Color clear)
    {
        m_Targets.Push(target);
        target?.MarkContentChanged();
        if (target?.Handle is RenderTexture2D native)
        {
            Raylib.BeginTextureMode(native);
            BlendForTarget();
        }

        Raylib.ClearBackground(ToNative(clear));
    }

    public void EndTarget()
    {
        if (m_Targets.Count == 0)
        {
            return;
        }

        var target = m_Targets.Pop();
        if (target?.Handle is RenderTexture2D)
        {
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();

            // NOTE: ending a texture mode returns to the screen; an outer target has to be resumed by hand.
            if (m_Targets.Count > 0 && m_Targets.Peek()?.Handle is RenderTexture2D outer)
            {
                Raylib.BeginTextureMode(outer);
                BlendForTarget();
            }
        }
    }

    /// <summary>
    /// Into a render target, colour blends as usual but coverage adds up: a half-transparent shade
    /// drawn over an opaque picture leaves it opaque. With the usual blending the picture's alpha would
    /// drop, and drawing the target later would show through it, washed out.
    /// </summary>
    private static void BlendForTarget()
    {
        const int SrcAlpha = 0x0302;
        const int OneMinusSrcAlpha = 0x0303;
        const int One = 1;
        const int Add = 0x8006;
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, Add, Add);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    public void Begin3D(CameraView view)
    {
        // NOTE: the engine's world has x right, y up and z forward; the library's is right-handed. The
        // camera is mirrored in x and so is every vertex after it, which shows the scene unmirrored.
        static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);
        var camera = new Camera3D(Mirror(view.Position), Mirror(view.Target), Mirror(view.Up), view.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);
        Rlgl.Scalef(-1f, 1f, 1f);
    }

    public void End3D() => Raylib.EndMode3D();

    public void DrawCube(Matrix4x4 model, Color color)
    {
        var c = ToNative(color);
        Vector3 P(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), model);
        var corners = new[]
        {
            P(-0.5f, -0.5f, -0.5f), P(0.5f, -0.5f, -0.5f), P(0.5f, 0.5f, -0.5f), P(-0.5f, 0.5f, -0.5f),
            P(-0.5f, -0.5f, 0.5f), P(0.5f, -0.5f, 0.5f), P(0.5f, 0.5f, 0.5f), P(-0.5f, 0.5f, 0.5f),
        };
        int[][] faces = [[0, 3, 2, 1], [4, 5, 6, 7], [0, 4, 7, 3], [1, 2, 6, 5], [3, 7, 6, 2], [0, 1, 5, 4]];
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Quads);
        var shade = 0;
        foreach (var face in faces)
        {
            // A little shading per face so the shape reads as solid without lights.
            var f = 1f - 0.08f * shade++;
            Rlgl.Color4ub((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);
            foreach (var i in face)
            {
                Rlgl.Vertex3f(corners[i].X, corners[i].Y, corners[i].Z);
            }
        }

        Rlgl.End();
        Rlgl.EnableBackfaceCulling();
    }

    public void DrawQuad(Matrix4x4 model, Color color, Texture? texture)
    {
        var c = ToNative(color);
        var flip = texture is RenderTexture;
        var corners = new[]
        {
            (Vector3.Transform(new Vector3(-0.5f, -0.5f, 0), model), new Vector2(0, flip ? 0 : 1)),
            (Vector3.Transform(new Vector3(0.5f, -0.5f, 0), model), new Vector2(1, flip ? 0 : 1)),
            (Vector3.Transform(new Vector3(0.5f, 0.5f, 0), model), new Vector2(1, flip ? 1 : 0)),
            (Vector3.Transform(new Vector3(-0.5f, 0.5f, 0), model), new Vector2(0, flip ? 1 : 0)),
        };
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(NativeId(texture));
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        foreach (var (p, uv) in corners)
        {
            Rlgl.TexCoord2f(uv.X, uv.Y);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    public void BeginPanel(Matrix4x4 model, int width, int height)
    {
        m_Panel = model;

        // The layers lie in one plane, so none may hide another: the depth test still keeps them behind
        // what is in front, but they write no depth of their own (EndPanel writes the quad's). Depth is
        // dropped from the 2D calls' vertices too, which step it up a little at each call.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var pixelsToWorld = Matrix4x4.CreateScale(1f / Math.Max(1, width), -1f / Math.Max(1, height), 0f)
            * Matrix4x4.CreateTranslation(-0.5f, 0.5f, 0f) * model;
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(&pixelsToWorld.M11);
    }

    public void EndPanel()
    {
        if (m_Panel is not { } model)
        {
            return;
        }

        m_Panel = null;
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
        Rlgl.EnableDepthMask();
        Rlgl.ColorMask(false, false, false, false);
        DrawQuad(model, Color.White, null);
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableBackfaceCulling();
    }

    public void DrawRectangle(ScreenQuad quad, Color color) =>
        Raylib.DrawRectangleRec(new Rectangle(quad.X, quad.Y, quad.Width, quad.Height), ToNative(color));

    public void DrawTexture(Texture texture, ScreenQuad quad, ScreenQuad uv, Color tint)
    {
        var native = texture.Handle switch
        {
            Texture2D t => t,
            RenderTexture2D r => r.Texture,
            _ => default,
        };
        if (native.Id == 0)
        {
            return;
        }

        var source = new Rectangle(uv.X * texture.Width, uv.Y * texture.Height, uv.Width * texture.Width, uv.Height * texture.Height);
        if (texture is RenderTexture)
        {
            // Render targets are stored upside down.
            source = new Rectangle(source.X, texture.Height - source.Y, source.Width, -source.Height);
        }

        var target = new Rectangle(quad.X, quad.Y, quad.Width, quad.Height);
        if (texture.IsOpaque && tint.A >= 1f)
        {
            // NOTE: blending an opaque picture gives its own pixels, but a software rasteriser still reads
            // back every pixel under it: for the camera picture that covers the window, a large part of the
            // frame. The batch is drawn before and after, since blending is set per batch.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(native, source, target, Vector2.Zero, 0f, ToNative(tint));
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            if (DrawsOnScreen)
            {
                StartRasterising();
            }

            return;
        }

        Raylib.DrawTexturePro(native, source, target, Vector2.Zero, 0f, ToNative(tint));
    }

    /// <summary>
    /// Hands what is drawn so far to the rasteriser now rather than at the end of the frame.
    /// </summary>
    /// <remarks>
    /// NOTE: a software rasteriser starts on a frame's drawing only when it is flushed, at the latest
    /// when the frame is presented; until then the frame loop only queues work. The camera picture under
    /// a frame is most of its pixels: sent off at once, it is rasterised while the 3D pass and the
    /// overlays are queued (the front page's frame took about 1 ms less at the median).
    /// </remarks>
    private void StartRasterising()
    {
        if (!m_CanFlush)
        {
            return;
        }

        try
        {
            GlFlush();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            m_CanFlush = false;
        }
    }

    [DllImport("libGL.so.1", EntryPoint = "glFlush")]
    private static extern void GlFlush();

    public void DrawText(string text, Vector2 position, float size, Color color)
    {
        if (text.Length == 0)
        {
            return;
        }

        Raylib.DrawTextEx(CurrentFont, text, position, size, Spacing(size), ToNative(color));
    }

    public Vector2 MeasureText(string text, float size) =>
        text.Length == 0 ? new Vector2(0, size) : Raylib.MeasureTextEx(CurrentFont, text, size, Spacing(size));

    public void SetClip(ScreenQuad? clip)
    {
        Raylib.EndScissorMode();
        if (clip is { } c)
        {
            Raylib.BeginScissorMode((int)c.X, (int)c.Y, Math.Max(0, (int)MathF.Ceiling(c.Width)), Math.Max(0, (int)MathF.Ceiling(c.Height)));
        }
    }

    public void CaptureScreen(string path)
    {
        // NOTE: pending 2D drawing is still in the batch; without a flush the capture misses it.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            // The exporter picks the format by the name it is given: a capture is a PNG whatever the target is called.
            AtomicFile.ReplaceThroughPath(path, temporary =>
            {
                if (!Raylib.ExportImage(image, temporary))
                {
                    throw new IOException($"the picture could not be written to {path}");
                }
            }, extension: ".png");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        foreach (var texture in m_Owned.ToArray())
        {
            Free(texture);
        }

        m_Owned.Clear();
        foreach (var target in m_SpareTargets)
        {
            Raylib.UnloadRenderTexture(target);
        }

        m_SpareTargets.Clear();
        if (m_HasFont)
        {
            Raylib.UnloadFont(m_Font);
            m_HasFont = false;
        }
    }

    private Font CurrentFont => m_HasFont ? m_Font : Raylib.GetFontDefault();

    private float Spacing(float size) => m_HasFont ? 0f : size / 10f;

    private T Own<T>(T texture)
        where T : Texture
    {
        m_Owned.Add(texture);
        return texture;
    }

    private static void Free(Texture texture)
    {
        switch (texture.Handle)
        {
            case Texture2D t:
                Raylib.UnloadTexture(t);
                break;
            case RenderTexture2D r:
                Raylib.UnloadRenderTexture(r);
                break;
        }

        texture.Handle = null;
    }

    private static uint NativeId(Texture? texture) => texture?.Handle switch
    {
        Texture2D t => t.Id,
        RenderTexture2D r => r.Texture.Id,
        _ => 0,
    };

    private static Raylib_cs.Color ToNative(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }
}
