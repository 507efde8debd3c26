/*
 * Builds WAV files in memory, so audio tests need no sound files on disk. Tone computes the sample
 * bytes and hands them to Build, which writes the header and chunks around them. The optional
 * arguments let a test write a header that differs from the data, or a less usual chunk layout.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Tests.Audio;

/// <summary>Writes small WAV files: a sine tone in 8- or 16-bit PCM or 32-bit float.</summary>
internal static class WavFile
{
    public const ushort Pcm = 1;
    public const ushort Float = 3;

    /// <summary>The usual test clip: 0.5 s of 8 kHz mono 16-bit PCM.</summary>
    public static byte[] HalfSecondClick() => Tone(8000, 1, 16, 0.5);

    /// <summary>
    /// The format tag follows from the bit depth unless one is given. A declared data size changes
    /// only the number in the header, not the bytes written.
    /// </summary>
    public static byte[] Tone(int rate, int channels, int bits, double seconds, ushort? formatTag = null, int? declaredDataBytes = null)
    {
        // 8000 Hz for 0.5 s gives 4000 frames, which is 8000 bytes in 16-bit mono.
        var frames = (int)Math.Round(rate * seconds);
        var bytesPerSample = bits / 8;
        var data = new byte[frames * channels * bytesPerSample];
        for (var i = 0; i < frames; i++)
        {
            // Stays between -0.5 and 0.5, so no conversion below can overflow.
            var value = Math.Sin(2 * Math.PI * 440 * i / rate) * 0.5;
            for (var c = 0; c < channels; c++)
            {
                // Channels are interleaved: frame 2, channel 1 of a 16-bit stereo file starts at
                // ((2 * 2) + 1) * 2 = byte 10.
                var at = ((i * channels) + c) * bytesPerSample;
                switch (bits)
                {
                    case 8:
                        // 8-bit WAV samples are unsigned with silence at 128, so the values run
                        // from 64 to 191.
                        data[at] = (byte)(128 + (value * 127));
                        break;
                    case 16:
                        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(at), (short)(value * short.MaxValue));
                        break;
                    default:
                        BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(at), (float)value);
                        break;
                }
            }
        }

        return Build(formatTag ?? (bits == 32 ? Float : Pcm), channels, rate, bits, data, declaredDataBytes);
    }

    /// <summary>
    /// A WAV file; <paramref name="extraChunk"/> (id and body) goes between the fmt and data chunks, and
    /// <paramref name="extensibleSubFormat"/> writes the long fmt chunk whose sub-format names the samples.
    /// </summary>
    public static byte[] Build(
        ushort formatTag, int channels, int rate, int bits, byte[] data, int? declaredDataBytes = null,
        (string Id, byte[] Body)? extraChunk = null, ushort? extensibleSubFormat = null)
    {
        var blockAlign = channels * bits / 8;
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream, Encoding.ASCII);
        writer.Write("RIFF"u8);
        // Holds the place of the RIFF size, which is known only once the whole file is written and
        // is filled in at the end.
        writer.Write(0);
        writer.Write("WAVE"u8);
        writer.Write("fmt "u8);
        // The long form is the 16 basic bytes plus the 24 written in the block below.
        writer.Write(extensibleSubFormat is null ? 16 : 40);
        writer.Write(extensibleSubFormat is null ? formatTag : (ushort)0xFFFE);
        writer.Write((ushort)channels);
        writer.Write(rate);
        writer.Write(rate * blockAlign);
        writer.Write((ushort)blockAlign);
        writer.Write((ushort)bits);
        if (extensibleSubFormat is { } subFormat)
        {
            // Counts the extension bytes that follow this field: 2 + 4 + 2 + 14 = 22.
            writer.Write((ushort)22);
            writer.Write((ushort)bits);
            writer.Write(0x3);
            writer.Write(subFormat);
            writer.Write(new byte[] { 0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71 });
        }
        if (extraChunk is { } extra)
        {
            writer.Write(Encoding.ASCII.GetBytes(extra.Id));
            writer.Write(extra.Body.Length);
            writer.Write(extra.Body);
            // RIFF chunks start at even offsets. The padding byte is not part of the chunk's
            // length, so a 3-byte body declares 3 and takes up 4.
            if (extra.Body.Length % 2 == 1)
            {
                writer.Write((byte)0);
            }
        }

        writer.Write("data"u8);
        writer.Write(declaredDataBytes ?? data.Length);
        writer.Write(data);
        writer.Flush();
        var file = stream.ToArray();
        // The RIFF size leaves out its own 8 bytes of id and size. With 8000 data bytes and the
        // short header the file has 8044 bytes and the field says 8036.
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), file.Length - 8);
        return file;
    }
}
