using System.Globalization;
using System.IO.Compression;
using System.Text;

namespace ContentTool.Demo.Brochure;

/// <summary>
/// The smallest PDF that prints the brochure: one A4 page per picture, the picture filling the page as
/// an RGB image compressed with Flate. Nothing in it depends on the time, so the same pictures give
/// the same file.
/// </summary>
internal static class PrintDocument
{
    /// <summary>A4 in PDF points (1/72 inch).</summary>
    private const double PageWidthPoints = 595.276;
    private const double PageHeightPoints = 841.89;

    public static byte[] Write(IReadOnlyList<PagePicture> pictures)
    {
        if (pictures.Count == 0)
        {
            throw new ArgumentException("A print file needs at least one page.", nameof(pictures));
        }

        using var output = new MemoryStream();
        var offsets = new List<long>();

        // Objects: 1 catalogue, 2 page tree, then per page: page, contents, image.
        var objectCount = 2 + pictures.Count * 3;
        void Begin(int number)
        {
            while (offsets.Count < number)
            {
                offsets.Add(0);
            }

            offsets[number - 1] = output.Position;
            Ascii(output, $"{number} 0 obj\n");
        }

        Ascii(output, "%PDF-1.4\n");

        // A comment of high bytes tells transfer programs the file is binary.
        output.Write([(byte)'%', 0xE2, 0xE3, 0xCF, 0xD3, (byte)'\n']);

        Begin(1);
        Ascii(output, "<< /Type /Catalog /Pages 2 0 R >>\nendobj\n");
        Begin(2);
        var kids = string.Join(' ', pictures.Select((_, i) => $"{PageObject(i)} 0 R"));
        Ascii(output, $"<< /Type /Pages /Kids [{kids}] /Count {pictures.Count} >>\nendobj\n");

        for (var i = 0; i < pictures.Count; i++)
        {
            var picture = pictures[i];
            Begin(PageObject(i));
            Ascii(output, string.Create(CultureInfo.InvariantCulture,
                $"<< /Type /Page /Parent 2 0 R /MediaBox [0 0 {PageWidthPoints:0.###} {PageHeightPoints:0.###}] /Resources << /XObject << /Im0 {PageObject(i) + 2} 0 R >> >> /Contents {PageObject(i) + 1} 0 R >>\nendobj\n"));

            var drawing = Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture,
                $"q {PageWidthPoints:0.###} 0 0 {PageHeightPoints:0.###} 0 0 cm /Im0 Do Q\n"));
            Begin(PageObject(i) + 1);
            Ascii(output, $"<< /Length {drawing.Length} >>\nstream\n");
            output.Write(drawing);
            Ascii(output, "endstream\nendobj\n");

            var pixels = Compress(picture.Rgb);
            Begin(PageObject(i) + 2);
            Ascii(output, $"<< /Type /XObject /Subtype /Image /Width {picture.Width} /Height {picture.Height} /ColorSpace /DeviceRGB /BitsPerComponent 8 /Filter /FlateDecode /Length {pixels.Length} >>\nstream\n");
            output.Write(pixels);
            Ascii(output, "\nendstream\nendobj\n");
        }

        var xref = output.Position;
        Ascii(output, $"xref\n0 {objectCount + 1}\n0000000000 65535 f \n");
        foreach (var offset in offsets)
        {
            // Each entry is exactly 20 bytes, the line end included.
            Ascii(output, $"{offset:D10} 00000 n \n");
        }

        Ascii(output, $"trailer\n<< /Size {objectCount + 1} /Root 1 0 R >>\nstartxref\n{xref}\n%%EOF\n");
        return output.ToArray();
    }

    private static int PageObject(int index) => 3 + index * 3;

    private static byte[] Compress(byte[] data)
    {
        using var buffer = new MemoryStream();
        using (var zlib = new ZLibStream(buffer, CompressionLevel.Optimal, leaveOpen: true))
        {
            zlib.Write(data);
        }

        return buffer.ToArray();
    }

    private static void Ascii(Stream output, string text) => output.Write(Encoding.ASCII.GetBytes(text));
}
