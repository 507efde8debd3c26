using System.Buffers.Binary;
using System.Text;

namespace App.Tests.Generics.Variables;

/// <summary>A WAV file of silence (8 kHz mono 16-bit PCM), for sources that need a clip of some length.</summary>
internal static class SilentWav
{
    public static byte[] Seconds(double seconds)
    {
        const int rate = 8000;
        var data = new byte[(int)(rate * seconds) * 2];
        var file = new byte[44 + data.Length];
        var span = file.AsSpan();
        Encoding.ASCII.GetBytes("RIFF").CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + data.Length);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        Encoding.ASCII.GetBytes("data").CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], data.Length);
        return file;
    }

    /// <summary>Writes the clip into the content folder's assets, where <c>{"asset": path}</c> finds it.</summary>
    public static void WriteTo(ContentFolder content, string path, double seconds)
    {
        var full = Path.Combine(content.Root, "assets", path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, Seconds(seconds));
    }
}
