using System.Text;
using SkiaSharp;

namespace ContentTool.Tests.Publishing;

/// <summary>PDF files for the tests: pages drawn into a real PDF, one that needs a password, one cut short.</summary>
internal static class PdfFixtures
{
    /// <summary>A PDF of A4 pages, each filled by one of the pictures.</summary>
    public static byte[] OfPictures(params byte[][] pictures)
    {
        using var stream = new MemoryStream();
        using (var document = SKDocument.CreatePdf(stream))
        {
            foreach (var picture in pictures)
            {
                using var bitmap = SKBitmap.Decode(picture);
                using var image = SKImage.FromBitmap(bitmap);
                var canvas = document.BeginPage(595.276f, 841.89f);
                canvas.DrawImage(image, new SKRect(0, 0, 595.276f, 841.89f), new SKSamplingOptions(SKFilterMode.Linear));
                document.EndPage();
            }

            document.Close();
        }

        return stream.ToArray();
    }

    /// <summary>A well-formed PDF whose page tree holds no pages, as some exporters write for an empty document.</summary>
    public static byte[] WithoutPages()
    {
        string[] objects = ["<< /Type /Catalog /Pages 2 0 R >>", "<< /Type /Pages /Kids [] /Count 0 >>"];
        var text = new System.Text.StringBuilder("%PDF-1.4\n");
        var offsets = new List<int>();
        for (var i = 0; i < objects.Length; i++)
        {
            offsets.Add(text.Length);
            text.Append(System.Globalization.CultureInfo.InvariantCulture, $"{i + 1} 0 obj\n{objects[i]}\nendobj\n");
        }

        var xref = text.Length;
        text.Append(System.Globalization.CultureInfo.InvariantCulture, $"xref\n0 {objects.Length + 1}\n0000000000 65535 f \n");
        foreach (var offset in offsets)
        {
            text.Append(System.Globalization.CultureInfo.InvariantCulture, $"{offset:0000000000} 00000 n \n");
        }

        text.Append(System.Globalization.CultureInfo.InvariantCulture, $"trailer\n<< /Size {objects.Length + 1} /Root 1 0 R >>\nstartxref\n{xref}\n%%EOF\n");
        return System.Text.Encoding.ASCII.GetBytes(text.ToString());
    }

    /// <summary>
    /// A one-page PDF locked with the standard security handler under a password nobody knows: its
    /// check values are not those of the empty password, so a reader without the password cannot open it.
    /// </summary>
    public static byte[] Encrypted()
    {
        string[] objects =
        [
            "<< /Type /Catalog /Pages 2 0 R >>",
            "<< /Type /Pages /Kids [3 0 R] /Count 1 >>",
            "<< /Type /Page /Parent 2 0 R /MediaBox [0 0 595 842] >>",
            $"<< /Filter /Standard /V 1 /R 2 /O <{new string('1', 64)}> /U <{new string('2', 64)}> /P -4 >>",
        ];
        var pdf = new StringBuilder("%PDF-1.4\n");
        var offsets = new List<int>();
        for (var i = 0; i < objects.Length; i++)
        {
            offsets.Add(pdf.Length);
            pdf.Append($"{i + 1} 0 obj\n{objects[i]}\nendobj\n");
        }

        var xref = pdf.Length;
        pdf.Append($"xref\n0 {objects.Length + 1}\n0000000000 65535 f \n");
        foreach (var offset in offsets)
        {
            pdf.Append($"{offset:D10} 00000 n \n");
        }

        var id = new string('a', 32);
        pdf.Append($"trailer\n<< /Size {objects.Length + 1} /Root 1 0 R /Encrypt 4 0 R /ID [<{id}> <{id}>] >>\nstartxref\n{xref}\n%%EOF\n");
        return Encoding.ASCII.GetBytes(pdf.ToString());
    }

    /// <summary>The first part of a real PDF: its header and some objects, no cross-reference table, no trailer.</summary>
    public static byte[] CutShort(byte[] pdf) => pdf[..Math.Min(pdf.Length, 400)];
}
