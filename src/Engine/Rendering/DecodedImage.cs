namespace Engine.Rendering;

/// <summary>
/// A picture decoded from its file but not yet on the graphics device: RGBA, 8 bits a channel, rows
/// from the top. A backend that keeps no pixels (the headless one) leaves <see cref="Pixels"/> empty.
/// </summary>
public sealed class DecodedImage
{
    public DecodedImage(int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0)
        {
            throw new InvalidDataException($"a picture of {width}x{height} pixels has nothing to show");
        }

        if (pixels.Length != 0 && pixels.LongLength != (long)width * height * 4)
        {
            throw new ArgumentException($"A {width}x{height} picture takes {(long)width * height * 4} bytes, not {pixels.Length}.", nameof(pixels));
        }

        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }
}
