using Engine.Bundles;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace ContentTool.Archives;

/// <summary>
/// Writes a zip archive whose bytes follow from its entries alone: entries sorted by name, one fixed
/// time stamp, no extra fields, no comments, no data descriptors, the same "made by" on every system.
/// The same entries therefore always give the same file, and so the same content hash.
/// </summary>
internal static class DeterministicZip
{
    private const ushort Version = 20;
    private const ushort Utf8Names = 0x0800;
    private const ushort Stored = 0;
    private const ushort Deflated = 8;

    /// <summary>1980-01-01 00:00, the earliest time a zip entry can carry.</summary>
    private const ushort DosTime = 0;
    private const ushort DosDate = (1 << 5) | 1;

    public static byte[] Write(IEnumerable<KeyValuePair<string, byte[]>> entries)
    {
        using var output = new MemoryStream();
        WriteTo(output, entries.Select(e => new KeyValuePair<string, Func<byte[]>>(e.Key, () => e.Value)));
        return output.ToArray();
    }

    /// <summary>Writes the archive to a stream, reading each entry's bytes only when it is its turn, so a large site is never held whole.</summary>
    public static void WriteTo(Stream output, IEnumerable<KeyValuePair<string, Func<byte[]>>> entries)
    {
        var sorted = entries.OrderBy(e => e.Key, StringComparer.Ordinal).ToArray();
        if (sorted.Length > ushort.MaxValue)
        {
            throw new InvalidOperationException($"An archive can hold at most {ushort.MaxValue} entries.");
        }

        long position = 0;
        using var central = new MemoryStream();
        foreach (var (name, read) in sorted)
        {
            var content = read();
            var nameBytes = Encoding.UTF8.GetBytes(name);
            var compressed = Deflate(content);
            var (method, data) = compressed.Length < content.Length ? (Deflated, compressed) : (Stored, content);
            var crc = Crc32.Compute(content);
            var offset = Checked(position, name);

            var local = new byte[30];
            BinaryPrimitives.WriteUInt32LittleEndian(local.AsSpan(0), 0x04034b50);
            WriteCommon(local.AsSpan(4), method, crc, data.Length, content.Length, nameBytes.Length, name);
            output.Write(local);
            output.Write(nameBytes);
            output.Write(data);
            position += local.Length + nameBytes.Length + data.Length;

            var header = new byte[46];
            BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(0), 0x02014b50);
            BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(4), Version);
            WriteCommon(header.AsSpan(6), method, crc, data.Length, content.Length, nameBytes.Length, name);

            // Comment length, disk, internal and external attributes stay zero.
            BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(42), offset);
            central.Write(header);
            central.Write(nameBytes);
        }

        var centralOffset = Checked(position, "the central directory");
        central.Position = 0;
        central.CopyTo(output);

        var end = new byte[22];
        BinaryPrimitives.WriteUInt32LittleEndian(end.AsSpan(0), 0x06054b50);
        BinaryPrimitives.WriteUInt16LittleEndian(end.AsSpan(8), (ushort)sorted.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(end.AsSpan(10), (ushort)sorted.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(end.AsSpan(12), Checked(central.Length, "the central directory"));
        BinaryPrimitives.WriteUInt32LittleEndian(end.AsSpan(16), centralOffset);
        output.Write(end);
    }

    /// <summary>The fields a local header and a central header share, from "version needed" to "extra length".</summary>
    private static void WriteCommon(Span<byte> at, ushort method, uint crc, int compressedSize, int size, int nameLength, string name)
    {
        if (nameLength > ushort.MaxValue)
        {
            throw new InvalidOperationException($"The entry name {name} is too long for an archive.");
        }

        BinaryPrimitives.WriteUInt16LittleEndian(at, Version);
        BinaryPrimitives.WriteUInt16LittleEndian(at[2..], Utf8Names);
        BinaryPrimitives.WriteUInt16LittleEndian(at[4..], method);
        BinaryPrimitives.WriteUInt16LittleEndian(at[6..], DosTime);
        BinaryPrimitives.WriteUInt16LittleEndian(at[8..], DosDate);
        BinaryPrimitives.WriteUInt32LittleEndian(at[10..], crc);
        BinaryPrimitives.WriteUInt32LittleEndian(at[14..], (uint)compressedSize);
        BinaryPrimitives.WriteUInt32LittleEndian(at[18..], (uint)size);
        BinaryPrimitives.WriteUInt16LittleEndian(at[22..], (ushort)nameLength);
        BinaryPrimitives.WriteUInt16LittleEndian(at[24..], 0);
    }

    private static byte[] Deflate(byte[] content)
    {
        using var buffer = new MemoryStream();
        using (var deflate = new DeflateStream(buffer, CompressionLevel.Optimal, leaveOpen: true))
        {
            deflate.Write(content);
        }

        return buffer.ToArray();
    }

    /// <summary>Offsets must fit the 32 bits of a plain (not Zip64) archive.</summary>
    private static uint Checked(long position, string what) =>
        position <= uint.MaxValue ? (uint)position : throw new InvalidOperationException($"The archive is too large to hold {what}.");
}
