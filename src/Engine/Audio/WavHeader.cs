/*
 * Works out a WAV clip's format and length from its chunk headers, without decoding samples. Read
 * walks the chunks from byte 12 until it has both a format and a data size, in either order, and
 * passes the format chunk to ReadFormat for checking. The frame count is then the data size
 * divided by the block size ReadFormat accepted. Unusable input ends in an InvalidDataException
 * that says what is wrong.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Audio;

/// <summary>Reads the RIFF chunks of a WAV file: the format from "fmt " and the length from "data".</summary>
internal static class WavHeader
{
    private const ushort Pcm = 1;
    private const ushort IeeeFloat = 3;
    private const ushort Extensible = 0xFFFE;

    /// <summary>
    /// Tests only the first four bytes; Read checks for WAVE but does not look at these again.
    /// </summary>
    public static bool IsWav(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 4 && bytes[..4].SequenceEqual("RIFF"u8);

    public static AudioClipHeader Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12 || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("not a WAV file: the RIFF header does not name WAVE");
        }

        (int Channels, int Rate, int BlockAlign)? format = null;
        long? dataBytes = null;
        var position = 12;
        // Needs a whole 8-byte chunk header, which also keeps the available count below from going
        // negative.
        while (position + 8 <= bytes.Length && (format is null || dataBytes is null))
        {
            var id = Encoding.ASCII.GetString(bytes.Slice(position, 4));
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(position + 4, 4));
            var body = position + 8;
            var available = bytes.Length - body;
            if (id == "data")
            {
                dataBytes = size <= available
                    ? size
                    : throw new InvalidDataException($"the WAV file is truncated: its data chunk declares {size} bytes but {available} are present");
            }
            else if (id == "fmt ")
            {
                format = size <= available
                    ? ReadFormat(bytes.Slice(body, (int)size))
                    : throw new InvalidDataException("the WAV file is truncated inside its fmt chunk");
            }

            // Chunks are padded to an even length.
            var next = body + (long)size + (size & 1);
            // The sum is a long because a declared size can exceed int. Stopping here also accepts
            // a final odd chunk without its pad byte: 5 data bytes at the end give a next position
            // one past the file, but their size is already stored.
            if (next > bytes.Length)
            {
                break;
            }

            position = (int)next;
        }

        if (format is not { } f)
        {
            throw new InvalidDataException("the WAV file has no fmt chunk");
        }

        if (dataBytes is not { } data)
        {
            throw new InvalidDataException("the WAV file has no data chunk");
        }

        // Integer division drops a partial last frame: 10 bytes in 4-byte blocks give 2 frames.
        return new AudioClipHeader(AudioFormat.Wav, f.Channels, f.Rate, data / f.BlockAlign);
    }

    private static (int Channels, int Rate, int BlockAlign) ReadFormat(ReadOnlySpan<byte> fmt)
    {
        if (fmt.Length < 16)
        {
            throw new InvalidDataException($"the WAV fmt chunk is {fmt.Length} bytes; at least 16 are needed");
        }

        var tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
        var channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
        var rate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
        var blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
        var bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
        // A shorter extensible chunk keeps its tag and is rejected as unsupported below.
        if (tag == Extensible && fmt.Length >= 26)
        {
            // The real sample format is the first two bytes of the sub-format GUID.
            tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
        }

        var supported = (tag, bits) is (Pcm, 8) or (Pcm, 16) or (IeeeFloat, 32);
        if (!supported)
        {
            var kind = tag switch { Pcm => "PCM", IeeeFloat => "float", _ => $"format tag {tag}" };
            throw new InvalidDataException($"the WAV samples are {bits}-bit {kind}; 8- or 16-bit PCM or 32-bit float is expected");
        }

        if (channels == 0 || rate == 0 || rate > 768_000)
        {
            throw new InvalidDataException($"the WAV format is not playable: {channels} channels at {rate} Hz");
        }

        // For 16-bit stereo the block must be 2 * 16 / 8 = 4 bytes. With the checks above, this
        // also guarantees Read a divisor of at least 1.
        if (blockAlign != channels * bits / 8)
        {
            throw new InvalidDataException($"the WAV format is inconsistent: {channels} channels of {bits} bits with a block of {blockAlign} bytes");
        }

        return (channels, (int)rate, blockAlign);
    }
}
