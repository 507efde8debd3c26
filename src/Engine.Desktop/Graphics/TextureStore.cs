using Engine.Rendering;
using Raylib_cs;
using Color = Engine.Rendering.Color;
using RenderTexture = Engine.Rendering.RenderTexture;
using Texture = Engine.Rendering.Texture;

namespace Engine.Desktop.Graphics;

/// <summary>
/// Decodes, uploads and owns every native texture and render target, and keeps a few render targets
/// given back for the next one of the same size; <see cref="Dispose"/> frees them all.
/// </summary>
internal sealed unsafe class TextureStore : IDisposable
{
    // Render targets given back, kept for the next one of the same size: making one took 2.5 to 4 ms
    // on the main thread in the software rasteriser, in the frame a panel that needs one came into
    // view. A few, and panel-sized ones only, so a window's full-size targets left behind by a resize
    // do not stay.
    private const int SpareTargets = 4;
    private const int LargestSparePixels = 1024 * 640;

    private readonly HashSet<Texture> m_Owned = [];
    private readonly List<RenderTexture2D> m_SpareTargets = [];
    private readonly RenderTargetStack m_Targets;

    public TextureStore(RenderTargetStack targets) => m_Targets = targets;

    /// <summary>The library's image decoder works in memory only, with no graphics context: safe off the main thread.</summary>
    public static DecodedImage DecodeImage(byte[] encoded)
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

    public Texture Upload(DecodedImage decoded)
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

    public Texture Create(int width, int height)
    {
        var image = Raylib.GenImageColor(width, height, new Raylib_cs.Color(0, 0, 0, 255));
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return Own(new Texture(width, height, texture));
    }

    public static void Update(Texture texture, ReadOnlySpan<byte> rgba)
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
        m_Targets.Begin(texture, Color.Clear);
        m_Targets.End();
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
                NativeTexture.Free(texture);
            }
        }

        texture.Handle = null;
    }

    public void Dispose()
    {
        foreach (var texture in m_Owned.ToArray())
        {
            NativeTexture.Free(texture);
        }

        m_Owned.Clear();
        foreach (var target in m_SpareTargets)
        {
            Raylib.UnloadRenderTexture(target);
        }

        m_SpareTargets.Clear();
    }

    private T Own<T>(T texture)
        where T : Texture
    {
        m_Owned.Add(texture);
        return texture;
    }
}
