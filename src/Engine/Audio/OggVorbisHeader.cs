using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>
/// Reads an Ogg Vorbis file's identification header (first page) for the rate and channels, and the
/// granule position of its last page for the length. Both pages must carry a valid checksum.
/// </summary>
internal static class OggVorbisHeader
{
    private const int IdentificationLength = 30;

    public static bool IsOgg(ReadOnlySpan<byte> bytes) => OggPage.HasCapture(bytes, 0);

    public static AudioClipHeader Read(ReadOnlySpan<byte> bytes)
    {
        var first = OggPage.TryRead(bytes, 0)
            ?? throw new InvalidDataException("the first Ogg page is damaged or cut short");
        if ((first.HeaderType & OggPage.BeginningOfStream) == 0)
        {
            throw new InvalidDataException("the Ogg file does not begin with the first page of a stream");
        }

        var (channels, rate) = ReadIdentification(first.FirstPacket(bytes));
        var last = FindLastPage(bytes, first.Serial)
            ?? throw new InvalidDataException("the Ogg file has no intact page after its first");
        if ((last.HeaderType & OggPage.EndOfStream) == 0)
        {
            throw new InvalidDataException("the Ogg file ends before the last page of its stream (truncated?)");
        }

        if (last.Granule < 0)
        {
            throw new InvalidDataException("the last Ogg page gives no sample position");
        }

        return new AudioClipHeader(AudioFormat.OggVorbis, channels, rate, last.Granule);
    }

    private static (int Channels, int Rate) ReadIdentification(ReadOnlySpan<byte> packet)
    {
        if (packet.StartsWith("OpusHead"u8))
        {
            throw new InvalidDataException("the Ogg file holds Opus audio; only Vorbis is supported");
        }

        if (packet.Length < IdentificationLength || packet[0] != 1 || !packet.Slice(1, 6).SequenceEqual("vorbis"u8))
        {
            throw new InvalidDataException("the Ogg file does not start with a Vorbis identification header");
        }

        var version = BinaryPrimitives.ReadUInt32LittleEndian(packet[7..]);
        var channels = packet[11];
        var rate = BinaryPrimitives.ReadUInt32LittleEndian(packet[12..]);
        var framed = (packet[29] & 1) == 1;
        if (version != 0 || channels == 0 || rate == 0 || rate > int.MaxValue || !framed)
        {
            throw new InvalidDataException($"the Vorbis identification header is not valid (version {version}, {channels} channels, {rate} Hz)");
        }

        return (channels, (int)rate);
    }

    private static OggPage? FindLastPage(ReadOnlySpan<byte> bytes, uint serial)
    {
        // NOTE: a page is at most 65,307 bytes, so this scan finds the last page close to the end; a
        // damaged last page is skipped and the one before it (without the end flag) reports truncation.
        for (var offset = bytes.Length - 27; offset > 0; offset--)
        {
            if (OggPage.HasCapture(bytes, offset) && OggPage.TryRead(bytes, offset) is { } page && page.Serial == serial)
            {
                return page;
            }
        }

        return null;
    }
}
