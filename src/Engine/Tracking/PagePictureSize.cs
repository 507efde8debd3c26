using System.Buffers.Binary;

namespace Engine.Tracking;

/// <summary>
/// The pixel size a PNG or JPEG picture declares in its header, read without decoding it, so a page far
/// too large is refused before any decoder allocates its pixels.
/// </summary>
public static class PagePictureSize
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>False when the bytes are neither a PNG nor a JPEG with a readable size in its header.</summary>
    public static bool TryRead(ReadOnlySpan<byte> picture, out int width, out int height)
    {
        (width, height) = (0, 0);
        if (picture.StartsWith(PngSignature))
        {
            // The first chunk of every PNG is IHDR: width and height, big-endian, right after its name.
            if (picture.Length < 24 || !picture.Slice(12, 4).SequenceEqual("IHDR"u8))
            {
                return false;
            }

            width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(picture.Slice(16, 4)), int.MaxValue);
            height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(picture.Slice(20, 4)), int.MaxValue);
            return true;
        }

        return picture.Length > 3 && picture[0] == 0xFF && picture[1] == 0xD8 && TryReadJpeg(picture, out width, out height);
    }

    /// <summary>Walks the JPEG's segments up to the first start-of-frame, which holds the size.</summary>
    private static bool TryReadJpeg(ReadOnlySpan<byte> picture, out int width, out int height)
    {
        (width, height) = (0, 0);
        var at = 2;
        while (at + 4 <= picture.Length)
        {
            if (picture[at] != 0xFF)
            {
                return false;
            }

            var marker = picture[at + 1];
            if (marker == 0xFF)
            {
                at++;
                continue;
            }

            if (marker is 0xD8 or 0x01 or >= 0xD0 and <= 0xD7)
            {
                at += 2;
                continue;
            }

            var length = BinaryPrimitives.ReadUInt16BigEndian(picture.Slice(at + 2, 2));
            var isFrame = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (isFrame)
            {
                if (at + 9 > picture.Length)
                {
                    return false;
                }

                height = BinaryPrimitives.ReadUInt16BigEndian(picture.Slice(at + 5, 2));
                width = BinaryPrimitives.ReadUInt16BigEndian(picture.Slice(at + 7, 2));
                return true;
            }

            if (marker == 0xD9 || length < 2)
            {
                return false;
            }

            at += 2 + length;
        }

        return false;
    }
}
