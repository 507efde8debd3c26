/*
 * Stands in for the graphics backend in screenshot tests, passing drawing and texture calls on to
 * a headless backend and handling screen captures itself. A capture is recorded, announced to the
 * test through OnCapture and then, if WritesFiles allows it, written as a small PNG. Png and Chunk
 * build that picture by hand, so the file on disk is one that a real decoder can read.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Engine.Bundles;
using Engine.Rendering;

namespace App.Tests.Screenshot;

/// <summary>
/// The headless backend, except that a screen capture writes a real PNG of a fixed size (there is no
/// screen to read here) and tells the test what the scene looked like at that moment.
/// </summary>
internal sealed class CapturingGraphics(Func<(int Width, int Height)> screenSize) : IGraphics
{
    public const int PictureWidth = 8;
    public const int PictureHeight = 4;

    private readonly HeadlessGraphics m_Inner = new(screenSize);

    /// <summary>False leaves every capture unwritten, like a backend that failed.</summary>
    public bool WritesFiles { get; set; } = true;

    /// <summary>Runs at each capture, before the file is written.</summary>
    public Action<string>? OnCapture { get; set; }

    /// <summary>
    /// Holds the paths in call order, including those of captures that wrote no file.
    /// </summary>
    public List<string> CapturedPaths { get; } = [];

    public (int Width, int Height) SurfaceSize => m_Inner.SurfaceSize;

    public void CaptureScreen(string path)
    {
        // The path is recorded first, so it is kept even if the callback throws. WritesFiles is
        // read after the callback, which can therefore still decide whether this capture gets its
        // file.
        CapturedPaths.Add(path);
        OnCapture?.Invoke(path);
        if (WritesFiles)
        {
            File.WriteAllBytes(path, Png(PictureWidth, PictureHeight));
        }
    }

    public Texture LoadTexture(byte[] encoded) => m_Inner.LoadTexture(encoded);

    public DecodedImage DecodeImage(byte[] encoded) => m_Inner.DecodeImage(encoded);

    public Texture UploadTexture(DecodedImage image) => m_Inner.UploadTexture(image);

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

    /// <summary>An 8-bit RGB picture, all grey.</summary>
    private static byte[] Png(int width, int height)
    {
        using var output = new MemoryStream();
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // The 13 header bytes are the width and height as big-endian integers, a bit depth of 8
        // and colour type 2 for RGB. The last three stay zero, meaning standard compression,
        // standard filtering and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 2;
        Chunk(output, "IHDR", header);
        using var pixels = new MemoryStream();
        // The compressor has its own block because its last bytes are written when it is disposed;
        // reading pixels before that would give a truncated image. leaveOpen keeps the memory
        // stream usable afterwards.
        using (var zlib = new ZLibStream(pixels, CompressionLevel.Fastest, leaveOpen: true))
        {
            // A row is one filter byte, left at 0 for no filter, and three bytes per pixel. At a
            // width of 8 that makes 25 bytes, and four rows give 100 bytes before compression.
            var row = new byte[1 + width * 3];
            Array.Fill(row, (byte)128, 1, width * 3);
            for (var y = 0; y < height; y++)
            {
                zlib.Write(row);
            }
        }

        Chunk(output, "IDAT", pixels.ToArray());
        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>
    /// Writes one PNG chunk: length, type, data and checksum. The length counts the data alone,
    /// while the checksum covers type and data, which is why those two are joined in body. The
    /// 13-byte header thus has length 13, a body of 17 and takes 25 bytes in the stream; the empty
    /// IEND chunk has length 0 and a body of 4.
    /// </summary>
    private static void Chunk(Stream output, string type, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        output.Write(length);
        var body = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(body, 0);
        data.CopyTo(body, 4);
        output.Write(body);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.Compute(body));
        output.Write(crc);
    }
}
