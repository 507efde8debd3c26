/*
 * Checks that a page picture's size is read from its PNG or JPEG header, and that a dataset
 * refuses pages above a pixel limit. Png and Jpeg build only the leading bytes that carry a width
 * and height, so a huge page costs little memory. The theories pass those bytes to
 * PagePictureSize.TryRead directly, or through TrackingDataset.Load from a temporary folder.
 */
using System.Buffers.Binary;
using Engine.Tracking;

namespace Engine.Tests.Tracking;

public sealed class PagePictureSizeTests
{
    /// <summary>The start of a PNG: its signature and IHDR chunk (8-bit grey), which is all the size reader needs.</summary>
    public static byte[] Png(int width, int height)
    {
        // The 33 bytes are an 8-byte signature, 4 of length, 4 of type, 13 of data and a 4-byte
        // checksum that stays zero.
        var bytes = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(bytes, 0);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(8), 13);
        "IHDR"u8.CopyTo(bytes.AsSpan(12));
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(16), (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(20), (uint)height);
        bytes[24] = 8;
        return bytes;
    }

    /// <summary>The start of a JPEG: SOI, a JFIF APP0 segment, a quantisation table and a start-of-frame of kind <paramref name="frameMarker"/>.</summary>
    public static byte[] Jpeg(int width, int height, byte frameMarker = 0xC0)
    {
        // A segment length counts its own two bytes: 0x10 is 2 + 5 + 9 here, and 0x43 for the
        // table is 2 + 1 + 64.
        var bytes = new List<byte> { 0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10 };
        bytes.AddRange("JFIF\0"u8.ToArray());
        bytes.AddRange(new byte[9]);
        bytes.AddRange([0xFF, 0xDB, 0x00, 0x43, 0x00]);
        bytes.AddRange(new byte[64]);
        // Height comes before width, high byte first, so 20,000 (0x4E20) becomes 0x4E, 0x20 and
        // only sides up to 65,535 fit.
        bytes.AddRange([0xFF, frameMarker, 0x00, 0x0B, 0x08, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 0x01, 0x01, 0x11, 0x00]);
        return [.. bytes];
    }

    public static TheoryData<string, byte[], int, int> Readable => new()
    {
        { "PNG", Png(1600, 1131), 1600, 1131 },
        { "PNG beyond 16 bits", Png(100_000, 3), 100_000, 3 },
        { "baseline JPEG after APP0 and DQT", Jpeg(1131, 1600), 1131, 1600 },
        { "progressive JPEG", Jpeg(20_000, 20_000, 0xC2), 20_000, 20_000 },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void the_size_comes_from_the_header(string kind, byte[] picture, int width, int height)
    {
        Assert.True(PagePictureSize.TryRead(picture, out var w, out var h), kind);
        Assert.Equal((width, height), (w, h));
    }

    /// <summary>
    /// In the JPEG the table fills bytes 20 to 88, so a cut at 30 ends inside it, before the frame.
    /// </summary>
    public static TheoryData<string, byte[]> Unreadable => new()
    {
        { "PNG signature only", Png(10, 10)[..8] },
        { "JPEG cut before its frame", Jpeg(10, 10)[..30] },
        { "JPEG whose table is not a segment", [0xFF, 0xD8, 0x00, 0x00, 0x00, 0x00] },
        { "GIF", "GIF89a\u0010\u0000\u0010\u0000"u8.ToArray() },
        { "empty", [] },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void a_picture_whose_header_gives_no_size_says_so(string kind, byte[] picture) =>
        Assert.False(PagePictureSize.TryRead(picture, out _, out _), kind);

    /// <summary>
    /// 10,000 × 10,000 is exactly 100 million pixels and loads; one more row gives 100,010,000 and
    /// must fail.
    /// </summary>
    [Theory]
    [InlineData(10_000, 10_000, true)]
    [InlineData(10_000, 10_001, false)]
    public void a_dataset_holds_pages_up_to_the_content_tools_pixel_limit(int width, int height, bool loads)
    {
        var folder = Path.Combine(Path.GetTempPath(), "page-size-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            TrackingWorld.WriteDataset(folder, [("A", 0.2f, 0.3f)]);
            // Must follow WriteDataset, which writes its own four-byte A.png to the same path.
            File.WriteAllBytes(Path.Combine(folder, "A.png"), Png(width, height));

            var error = Record.Exception(() => TrackingDataset.Load(folder));

            Assert.Equal(loads, error is null);
            Assert.True(loads || error is InvalidDataException, error?.ToString());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
