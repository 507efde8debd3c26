using System.Buffers.Binary;

namespace Engine.Tests.Audio;

/// <summary>
/// Builds Ogg files page by page. The audio packets are filler (nothing decodes them); what matters is
/// the page framing, the checksums, the Vorbis identification header and the last page's granule.
/// </summary>
internal static class OggFile
{
    public const byte Bos = 0x02;
    public const byte Eos = 0x04;

    /// <summary>A stream of the given rate and channels whose last page ends at <paramref name="granule"/> samples.</summary>
    public static byte[] Vorbis(int rate, int channels, long granule, byte lastFlags = Eos, uint serial = 0x1234)
    {
        return Concat(
            Page(Bos, 0, serial, 0, IdentificationHeader(rate, channels)),
            Page(0, 0, serial, 1, Filler(3, 40), Filler(5, 300)),
            Page(0, granule / 2, serial, 2, Filler(1, 600)),
            Page(lastFlags, granule, serial, 3, Filler(1, 200)));
    }

    public static byte[] IdentificationHeader(int rate, int channels, uint version = 0)
    {
        var packet = new byte[30];
        packet[0] = 1;
        "vorbis"u8.CopyTo(packet.AsSpan(1));
        BinaryPrimitives.WriteUInt32LittleEndian(packet.AsSpan(7), version);
        packet[11] = (byte)channels;
        BinaryPrimitives.WriteUInt32LittleEndian(packet.AsSpan(12), (uint)rate);
        BinaryPrimitives.WriteInt32LittleEndian(packet.AsSpan(20), 64000);
        packet[28] = 0xB8;
        packet[29] = 1;
        return packet;
    }

    public static byte[] Page(byte flags, long granule, uint serial, uint sequence, params byte[][] packets)
    {
        var lacing = new List<byte>();
        foreach (var packet in packets)
        {
            var left = packet.Length;
            while (left >= 255)
            {
                lacing.Add(255);
                left -= 255;
            }

            lacing.Add((byte)left);
        }

        var body = Concat(packets);
        var page = new byte[27 + lacing.Count + body.Length];
        "OggS"u8.CopyTo(page);
        page[5] = flags;
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(14), serial);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(18), sequence);
        page[26] = (byte)lacing.Count;
        lacing.ToArray().CopyTo(page, 27);
        body.CopyTo(page, 27 + lacing.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(22), Crc(page));
        return page;
    }

    public static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    private static byte[] Filler(byte seed, int length) => Enumerable.Range(0, length).Select(i => (byte)(seed + (i * 7))).ToArray();

    /// <summary>The container's CRC-32 worked bit by bit, apart from the engine's table-driven one.</summary>
    private static uint Crc(byte[] page)
    {
        uint crc = 0;
        foreach (var b in page)
        {
            crc ^= (uint)b << 24;
            for (var bit = 0; bit < 8; bit++)
            {
                crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
            }
        }

        return crc;
    }
}
