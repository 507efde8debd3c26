/*
 * Turns a colour function into the bytes of a PNG file, held in memory throughout. Encode asks the
 * function for each pixel, row by row from the top, packs the rows, has Compress deflate them and
 * puts the chunks together with WriteChunk. A PNG reader needs them in this order: signature,
 * IHDR, IDAT, IEND.
 */
using Engine.Bundles;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using ContentTool.Archives;

namespace ContentTool.Demo;

/// <summary>The smallest PNG writer that does: 8-bit RGB, no filtering, one IDAT chunk.</summary>
internal static class PngImage
{
    private static readonly byte[] s_Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <param name="pixel">The colour at (x, y) as 0xRRGGBB.</param>
    public static byte[] Encode(int width, int height, Func<int, int, int> pixel)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per sample
        header[9] = 2; // truecolour; compression, filter and interlace methods stay 0

        // Each row is one filter byte and three bytes per pixel, so a 16 by 16 picture takes 16 *
        // (1 + 48) = 784 bytes.
        var rows = new byte[height * (1 + width * 3)];
        var at = 0;
        for (var y = 0; y < height; y++)
        {
            rows[at++] = 0; // filter "none"
            for (var x = 0; x < width; x++)
            {
                var rgb = pixel(x, y);
                rows[at++] = (byte)(rgb >> 16);
                rows[at++] = (byte)(rgb >> 8);
                rows[at++] = (byte)rgb;
            }
        }

        using var image = new MemoryStream();
        image.Write(s_Signature);
        WriteChunk(image, "IHDR", header);
        WriteChunk(image, "IDAT", Compress(rows));
        WriteChunk(image, "IEND", []);
        return image.ToArray();
    }

    private static byte[] Compress(byte[] data)
    {
        using var buffer = new MemoryStream();
        // Disposing the zlib stream writes its last block and checksum, so the buffer is complete
        // only after this block ends.
        using (var zlib = new ZLibStream(buffer, CompressionLevel.Optimal, leaveOpen: true))
        {
            zlib.Write(data);
        }

        return buffer.ToArray();
    }

    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        var typeBytes = Encoding.ASCII.GetBytes(type);
        // Holds the length first and the CRC later; the length is written out before it is
        // overwritten.
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        output.Write(number);
        output.Write(typeBytes);
        output.Write(data);

        // The CRC covers the type and the data, not the length.
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32.Append(Crc32.Compute(typeBytes), data));
        output.Write(number);
    }
}
