using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>One page of an Ogg stream whose header and checksum were verified.</summary>
internal readonly record struct OggPage(int Offset, int Length, byte HeaderType, long Granule, uint Serial, int BodyOffset, int SegmentCount)
{
    public const byte BeginningOfStream = 0x02;
    public const byte EndOfStream = 0x04;
    private const int HeaderSize = 27;

    public static bool HasCapture(ReadOnlySpan<byte> bytes, int offset) =>
        offset >= 0 && offset + 4 <= bytes.Length && bytes.Slice(offset, 4).SequenceEqual("OggS"u8);

    /// <summary>The page at <paramref name="offset"/>, or null when there is no whole page there with a matching checksum.</summary>
    public static OggPage? TryRead(ReadOnlySpan<byte> bytes, int offset)
    {
        if (!HasCapture(bytes, offset) || offset + HeaderSize > bytes.Length || bytes[offset + 4] != 0)
        {
            return null;
        }

        var segments = bytes[offset + 26];
        var bodyOffset = offset + HeaderSize + segments;
        if (bodyOffset > bytes.Length)
        {
            return null;
        }

        var bodyLength = 0;
        foreach (var lacing in bytes.Slice(offset + HeaderSize, segments))
        {
            bodyLength += lacing;
        }

        var end = bodyOffset + bodyLength;
        if (end > bytes.Length)
        {
            return null;
        }

        // The checksum covers the whole page with its own field read as zero.
        var crc = OggCrc.Update(0, bytes.Slice(offset, 22));
        crc = OggCrc.Update(crc, [0, 0, 0, 0]);
        crc = OggCrc.Update(crc, bytes[(offset + 26)..end]);
        if (crc != BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(offset + 22, 4)))
        {
            return null;
        }

        return new OggPage(
            offset,
            end - offset,
            bytes[offset + 5],
            BinaryPrimitives.ReadInt64LittleEndian(bytes.Slice(offset + 6, 8)),
            BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(offset + 14, 4)),
            bodyOffset,
            segments);
    }

    /// <summary>The first packet of the page, when it starts and ends on this page.</summary>
    public ReadOnlySpan<byte> FirstPacket(ReadOnlySpan<byte> bytes)
    {
        var length = 0;
        for (var i = 0; i < SegmentCount; i++)
        {
            var lacing = bytes[Offset + HeaderSize + i];
            length += lacing;
            if (lacing < 255)
            {
                return bytes.Slice(BodyOffset, length);
            }
        }

        return [];
    }
}
