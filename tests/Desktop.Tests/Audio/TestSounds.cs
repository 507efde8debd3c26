/*
 * Builds sound files in memory, byte by byte, and passes them to AudioClip.FromBytes, so the audio
 * tests need no files on disk. Tone writes a complete, playable WAV; FillerOgg joins two Ogg pages
 * made by Page, whose checksums are right although the audio is not.
 */
using System.Buffers.Binary;
using Engine.Audio;

namespace Desktop.Tests.Audio;

/// <summary>Small clips made in the test: 16-bit mono PCM tones, and an Ogg whose header is right but whose audio is filler.</summary>
internal static class TestSounds
{
    /// <summary>Long enough that a device still plays it when the test asks right after starting it.</summary>
    public const double LongSeconds = 10;

    public static AudioClip Tone(string name, double seconds, int rate = 8000)
    {
        var frames = (int)Math.Round(rate * seconds);
        // The header takes 44 bytes and each frame 2: 10 seconds at 8000 Hz is 80000 frames, a
        // file of 160044 bytes and a RIFF size of 160036.
        var file = new byte[44 + (frames * 2)];
        "RIFF"u8.CopyTo(file);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), file.Length - 8);
        "WAVEfmt "u8.CopyTo(file.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(34), 16);
        "data"u8.CopyTo(file.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(40), frames * 2);
        for (var i = 0; i < frames; i++)
        {
            // A 440 Hz sine with a peak of 8000, well inside the 16-bit range.
            var sample = (short)(Math.Sin(2 * Math.PI * 440 * i / rate) * 8000);
            BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(44 + (i * 2)), sample);
        }

        return AudioClip.FromBytes(name, file);
    }

    /// <summary>Passes the engine's header check; a real decoder finds no Vorbis setup in it.</summary>
    public static AudioClip FillerOgg(string name)
    {
        var id = new byte[30];
        id[0] = 1;
        "vorbis"u8.CopyTo(id.AsSpan(1));
        id[11] = 1;
        BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), 8000);
        id[29] = 1;
        // The last page's granule of 4000 at 8000 Hz declares half a second of sound.
        return AudioClip.FromBytes(name, [.. Page(0x02, 0, id), .. Page(0x04, 4000, new byte[50])]);
    }

    private static byte[] Page(byte flags, long granule, byte[] body)
    {
        // The page header is 27 bytes plus a single segment length, so the body must stay below
        // 255 bytes.
        var page = new byte[28 + body.Length];
        "OggS"u8.CopyTo(page);
        page[5] = flags;
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        BinaryPrimitives.WriteInt32LittleEndian(page.AsSpan(14), 9);
        page[26] = 1;
        page[27] = (byte)body.Length;
        body.CopyTo(page, 28);
        // The checksum is taken while its own field is still zero, so it must be written last.
        uint crc = 0;
        foreach (var b in page)
        {
            crc ^= (uint)b << 24;
            for (var bit = 0; bit < 8; bit++)
            {
                crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
            }
        }

        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(22), crc);
        return page;
    }
}
