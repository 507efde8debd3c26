using System.Globalization;
using ContentTool.Cli;
using ContentTool.Processes;

namespace ContentTool.Pages;

/// <summary>
/// The pages of a PDF as pictures, rendered by poppler's pdftoppm program (Debian package
/// poppler-utils) into a temporary folder: one JPEG per page, its longest side
/// <see cref="PictureFile.LongestSide"/> pixels, named page-1, page-2, … in the PDF's order, and known
/// to the publisher as "season.pdf page 3".
/// </summary>
internal sealed class PdfPages
{
    private static readonly TimeSpan s_Limit = TimeSpan.FromMinutes(5);

    public PdfPages(string program = "pdftoppm") => Program = program;

    public string Program { get; }

    public static IReadOnlyList<string> Arguments(string pdf, string prefix) =>
    [
        "-scale-to", PictureFile.LongestSide.ToString(CultureInfo.InvariantCulture),
        "-jpeg", "-jpegopt", "quality=90,optimize=y",
        pdf, prefix,
    ];

    /// <param name="forDataset">Whether the rendered pages are refused, before they are decoded, when they would make too large a dataset.</param>
    public IReadOnlyList<SourcePage> Render(string pdf, bool forDataset = false)
    {
        var file = Path.GetFileName(pdf);
        var folder = Interruption.Track(Path.Combine(Path.GetTempPath(), $"content-tool-pdf-{Guid.NewGuid():N}"));
        Directory.CreateDirectory(folder);
        try
        {
            Run(Arguments(Path.GetFullPath(pdf), Path.Combine(folder, "page")), file);
            var rendered = Directory.GetFiles(folder, "page-*.jpg")
                .Select(path => (Number: int.TryParse(Path.GetFileNameWithoutExtension(path)["page-".Length..], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0, Path: path))
                .Where(p => p.Number > 0)
                .OrderBy(p => p.Number)
                .ToArray();
            if (rendered.Length == 0)
            {
                throw new ContentToolException($"The PDF {file} has no pages.");
            }

            if (forDataset)
            {
                Datasets.DatasetLimit.Require(rendered.Sum(p => new FileInfo(p.Path).Length), rendered.Length, estimated: true);
            }

            return PageWork.ForEach(rendered, p => PictureFile.Read($"page-{p.Number}", $"{file} page {p.Number}", File.ReadAllBytes(p.Path)));
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // The temporary folder goes with a later run's sweep of stale temporaries.
            }

            Interruption.Untrack(folder);
        }
    }

    private void Run(IReadOnlyList<string> arguments, string file)
    {
        var result = ToolProcess.Run(
            Program,
            arguments,
            s_Limit,
            $"PDF pages are read with pdftoppm, and {Program} cannot be run here: install the package poppler-utils (apt-get install poppler-utils).",
            $"pdftoppm did not finish reading the PDF {file} within {s_Limit.TotalMinutes:0} minutes.");
        if (result.ExitCode != 0)
        {
            var lines = result.ErrorLines;
            // Exit code 3 is poppler's "permissions" error; a password it cannot supply says so on its error stream.
            if (result.ExitCode == 3 || lines.Any(l => l.Contains("password", StringComparison.OrdinalIgnoreCase)))
            {
                throw new ContentToolException($"The PDF {file} is encrypted and opens only with a password; save it again without one.");
            }

            // A PDF without pages asks pdftoppm for a first page after its last one.
            if (lines.Any(l => l.Contains("Invalid page count 0", StringComparison.Ordinal) || l.Contains("Wrong page range", StringComparison.Ordinal)))
            {
                throw new ContentToolException($"The PDF {file} has no pages.");
            }

            var first = lines.FirstOrDefault(l => l.Contains("Error", StringComparison.Ordinal)) ?? lines.FirstOrDefault() ?? "no message";
            throw new ContentToolException($"The PDF {file} is damaged or not a PDF, pdftoppm cannot read it (exit code {result.ExitCode}): {first}");
        }
    }
}
