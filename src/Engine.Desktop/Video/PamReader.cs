/*
 * Cuts one continuous byte stream into separate pictures. ReadAsync takes a header line by line
 * out of a 64 KiB buffer, checks it, then has FillAsync fill the pixel array, first from what the
 * buffer still holds and then straight from the stream. The unread bytes between m_Start and m_End
 * carry over from one call to the next, because a refill for a header can also bring in pixels and
 * later pictures. Nothing guards that state, so a call must finish before the next one begins.
 */
using System.Globalization;
using System.Text;
using Engine.Video;

namespace Engine.Desktop.Video;

/// <summary>
/// Reads the RGBA PAM pictures ffmpeg writes one after another: a text header ("P7", WIDTH, HEIGHT,
/// DEPTH 4, MAXVAL 255, TUPLTYPE, ENDHDR), then width × height × 4 bytes, top row first.
/// </summary>
internal sealed class PamReader(Stream input, Func<int, byte[]> buffers)
{
    private const int LongestHeaderLine = 128;

    private readonly byte[] m_Buffer = new byte[64 * 1024];
    private readonly StringBuilder m_Line = new();
    private int m_Start;
    private int m_End;

    /// <summary>The next picture, in a buffer from the given source; null when the input ends between pictures.</summary>
    /// <exception cref="EndOfStreamException">The input ends inside a picture.</exception>
    /// <exception cref="InvalidDataException">The input is not an RGBA PAM picture.</exception>
    public async ValueTask<VideoFrame?> ReadAsync(CancellationToken cancellation)
    {
        int width = 0, height = 0, depth = 0, maxValue = 0;
        var first = await ReadLineAsync(cancellation);
        if (first is null)
        {
            return null;
        }

        if (first != "P7")
        {
            throw new InvalidDataException($"a picture starts with \"{Shorten(first)}\" instead of \"P7\"");
        }

        while (true)
        {
            var line = await ReadLineAsync(cancellation) ?? throw new EndOfStreamException("the output ended inside a picture header");
            if (line == "ENDHDR")
            {
                break;
            }

            var space = line.IndexOf(' ');
            var key = space < 0 ? line : line[..space];
            var value = space < 0 ? string.Empty : line[(space + 1)..].Trim();
            // Other keys, TUPLTYPE among them, are skipped; a key given twice keeps its last
            // value.
            switch (key)
            {
                case "WIDTH":
                    width = Number(value, key);
                    break;
                case "HEIGHT":
                    height = Number(value, key);
                    break;
                case "DEPTH":
                    depth = Number(value, key);
                    break;
                case "MAXVAL":
                    maxValue = Number(value, key);
                    break;
            }
        }

        // A field the header left out is still 0 and is refused here. The product is taken as long
        // so that it cannot wrap before the comparison; at the limit, 16384 × 16384 × 4 is
        // 1,073,741,824 bytes, which still fits the int used below.
        if (width <= 0 || height <= 0 || depth != 4 || maxValue != 255 || (long)width * height > 16384L * 16384L)
        {
            throw new InvalidDataException($"a picture of {width} × {height} with {depth} channels up to {maxValue} is not an RGBA picture");
        }

        // The array must have exactly this length, since FillAsync reads until it is full: a
        // longer one would swallow the start of the next picture.
        var pixels = buffers(width * height * 4);
        await FillAsync(pixels, cancellation);
        return new VideoFrame(width, height, pixels);
    }

    private async ValueTask<string?> ReadLineAsync(CancellationToken cancellation)
    {
        m_Line.Clear();
        while (true)
        {
            if (m_Start == m_End && !await RefillAsync(cancellation))
            {
                // Null means the input ended before a line's first byte; only ReadAsync knows
                // whether that falls between pictures or inside a header.
                return m_Line.Length == 0 ? null : throw new EndOfStreamException("the output ended inside a picture header");
            }

            var b = m_Buffer[m_Start++];
            if (b == (byte)'\n')
            {
                return m_Line.ToString();
            }

            // Keeps input without line breaks from growing the line endlessly; 128 characters
            // pass, one more throws.
            if (m_Line.Length >= LongestHeaderLine)
            {
                throw new InvalidDataException("a picture header line is too long");
            }

            m_Line.Append((char)b);
        }
    }

    private async ValueTask FillAsync(byte[] target, CancellationToken cancellation)
    {
        var filled = 0;
        while (filled < target.Length)
        {
            if (m_Start == m_End)
            {
                // Large reads go straight into the picture rather than through the buffer.
                var read = await input.ReadAsync(target.AsMemory(filled), cancellation);
                if (read == 0)
                {
                    throw new EndOfStreamException("the output ended inside a picture");
                }

                filled += read;
                continue;
            }

            // Stops at the picture's end: a 2 × 2 picture takes 16 bytes and leaves the rest
            // buffered for the next header.
            var count = Math.Min(m_End - m_Start, target.Length - filled);
            Buffer.BlockCopy(m_Buffer, m_Start, target, filled, count);
            m_Start += count;
            filled += count;
        }
    }

    private async ValueTask<bool> RefillAsync(CancellationToken cancellation)
    {
        // Overwrites the buffer, so it may only run once m_Start has reached m_End.
        m_Start = 0;
        m_End = await input.ReadAsync(m_Buffer, cancellation);
        return m_End > 0;
    }

    /// <summary>
    /// Takes digits only: a sign, an inner space, an empty value or a number beyond int throws.
    /// </summary>
    private static int Number(string text, string key) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new InvalidDataException($"the picture header's {key} is \"{Shorten(text)}\", not a number");

    private static string Shorten(string text) => text.Length <= 16 ? text : text[..16] + "…";
}
