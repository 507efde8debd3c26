/*
 * Checks the tool's own checksum, zip and PNG writers against independent readers or known values.
 * Crc32 is compared with fixed check values first, and the PNG test then relies on it to verify
 * chunk checksums. The zip is read back with ZipArchive, and the PNG is split by Chunks and its
 * rows unpacked with ZLibStream.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using ContentTool.Archives;
using Engine.Bundles;
using ContentTool.Demo;

namespace ContentTool.Tests;

public class ArchiveTests
{
    [Theory]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("", 0u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    public void crc32_gives_the_standard_check_values(string text, uint expected)
    {
        Assert.Equal(expected, Crc32.Compute(Encoding.ASCII.GetBytes(text)));
    }

    [Fact]
    public void crc32_continued_over_pieces_equals_crc32_of_the_whole()
    {
        var whole = Encoding.ASCII.GetBytes("123456789");

        // Append takes the finished checksum of "1234" and carries on with "56789", so callers can
        // feed data in pieces without extra state.
        Assert.Equal(Crc32.Compute(whole), Crc32.Append(Crc32.Compute(whole.AsSpan(0, 4)), whole.AsSpan(4)));
    }

    [Fact]
    public void a_written_archive_reads_back_with_every_entry_and_its_bytes()
    {
        // The names are deliberately out of order, and include a non-ASCII name and an empty
        // entry; the archive must list them sorted.
        var entries = new Dictionary<string, byte[]>
        {
            ["b/second.txt"] = Encoding.UTF8.GetBytes(new string('x', 5000)),
            ["a.json"] = Encoding.UTF8.GetBytes("{}"),
            ["c/ünïcode.txt"] = [1, 2, 3],
            ["empty"] = [],
        };

        var bytes = DeterministicZip.Write(entries);
        using var zip = new ZipArchive(new MemoryStream(bytes), ZipArchiveMode.Read);

        Assert.Equal(["a.json", "b/second.txt", "c/ünïcode.txt", "empty"], zip.Entries.Select(e => e.FullName));
        foreach (var entry in zip.Entries)
        {
            using var stream = entry.Open();
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            Assert.Equal(entries[entry.FullName], copy.ToArray());
        }

        Assert.True(bytes.Length < 5000, "the repeated text should have been compressed");
        // Feeding the same entries in reverse must give identical bytes, so the output may depend
        // neither on input order nor on the time of writing.
        Assert.Equal(bytes, DeterministicZip.Write(entries.Reverse()));
    }

    [Fact]
    public void a_png_has_valid_chunks_and_rows_of_the_asked_size()
    {
        // Red is x * 40 and blue is y * 80, so a swap of axes or channels would show in the pixel
        // checked below.
        var png = PngImage.Encode(5, 3, (x, y) => (x * 40) << 16 | (y * 80));

        var chunks = Chunks(png);
        var header = chunks[0].Data;
        using var rows = new MemoryStream();
        using (var zlib = new ZLibStream(new MemoryStream(chunks[1].Data), CompressionMode.Decompress))
        {
            zlib.CopyTo(rows);
        }

        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks.Select(c => c.Type));
        Assert.All(chunks, c => Assert.True(c.CrcMatches, $"{c.Type} has a wrong CRC"));
        Assert.Equal(5, BinaryPrimitives.ReadInt32BigEndian(header));
        Assert.Equal(3, BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(4)));
        // Three rows, each with one filter byte and 5 * 3 colour bytes: 3 * 16 = 48.
        Assert.Equal(3 * (1 + 5 * 3), rows.Length);

        // Row 2, pixel 4: filter byte, then RGB.
        var pixel = rows.ToArray().AsSpan(2 * 16 + 1 + 4 * 3, 3).ToArray();
        // At x = 4, y = 2 red is 4 * 40 = 160 and blue is 2 * 80 = 160, with green left at 0.
        Assert.Equal(new byte[] { 160, 0, 160 }, pixel);
    }

    /// <summary>
    /// Walks the chunks after the 8-byte signature. A chunk is a 4-byte big-endian length, a 4-byte
    /// type, the data and a 4-byte CRC, so the step is the data length plus 12.
    /// </summary>
    private static List<(string Type, byte[] Data, bool CrcMatches)> Chunks(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var chunks = new List<(string, byte[], bool)>();
        var at = 8;
        while (at < png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var typeAndData = png.AsSpan(at + 4, 4 + length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
            // The CRC covers type and data but not the length field, hence the slice that starts
            // at the type.
            chunks.Add((Encoding.ASCII.GetString(typeAndData[..4]), typeAndData[4..].ToArray(), Crc32.Compute(typeAndData) == crc));
            at += 12 + length;
        }

        return chunks;
    }
}
