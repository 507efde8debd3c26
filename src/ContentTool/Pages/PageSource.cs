namespace ContentTool.Pages;

/// <summary>
/// A brochure's pages from where the publisher keeps them: a folder of page pictures (PNG, JPEG; each
/// page named after its file, pages in the order of their names with numbers by value) or a PDF file
/// (one page per PDF page, named page-1, page-2, …). Every picture is read whole; any that is not one
/// stops the load with a sentence naming it.
/// </summary>
internal static class PageSource
{
    private static readonly string[] s_PictureExtensions = [".png", ".jpg", ".jpeg"];

    /// <param name="forDataset">Whether the pages are to make a dataset, which is refused before decoding when it would pass <see cref="Datasets.DatasetLimit"/>.</param>
    public static IReadOnlyList<SourcePage> Load(string source, PdfPages? pdf = null, bool forDataset = false)
    {
        if (Directory.Exists(source))
        {
            return FromFolder(source, forDataset);
        }

        if (!File.Exists(source))
        {
            throw new ContentToolException($"There is no folder of page pictures or PDF file at {source}.");
        }

        if (IsPdf(source))
        {
            return (pdf ?? new PdfPages()).Render(source, forDataset);
        }

        throw new ContentToolException($"The pages source {source} is neither a folder of page pictures nor a PDF file.");
    }

    /// <summary>Whether <paramref name="path"/> lies in the folder of <paramref name="source"/> (a file written there would be read as a page).</summary>
    public static bool HoldsPath(string source, string path)
    {
        if (!Directory.Exists(source))
        {
            return false;
        }

        var folder = Path.GetFullPath(source).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return Path.GetFullPath(path).StartsWith(folder, StringComparison.Ordinal);
    }

    /// <summary>What a picture will take in the dataset, from its file and header alone: as it is, or drawn again at the working size.</summary>
    private static long StoredBytes(string file)
    {
        var bytes = new FileInfo(file).Length;
        using var codec = SkiaSharp.SKCodec.Create(file);
        if (codec is null)
        {
            return bytes;
        }

        // Drawn again smaller it seldom takes more than its file, nor more than half a byte a pixel as JPEG (two as PNG).
        var longest = Math.Max(codec.Info.Width, codec.Info.Height);
        var scale = PictureFile.LongestSide / (double)longest;
        var perPixel = codec.EncodedFormat == SkiaSharp.SKEncodedImageFormat.Png ? 2.0 : 0.5;
        return longest <= PictureFile.LongestSide ? bytes : Math.Min(bytes, (long)(codec.Info.Width * scale * codec.Info.Height * scale * perPixel));
    }

    private static bool IsPdf(string file)
    {
        if (file.EndsWith(".pdf", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        using var stream = File.OpenRead(file);
        Span<byte> start = stackalloc byte[5];
        return stream.ReadAtLeast(start, 5, throwOnEndOfStream: false) == 5 && start.SequenceEqual("%PDF-"u8);
    }

    private static SourcePage[] FromFolder(string folder, bool forDataset)
    {
        var entries = Directory.GetFileSystemEntries(folder)
            .Select(Path.GetFileName)
            .OfType<string>()
            .Where(name => !name.StartsWith('.'))
            .Order(PageOrder.Instance)
            .ToArray();
        var files = new List<string>();
        foreach (var entry in entries)
        {
            var path = Path.Combine(folder, entry);
            if (Directory.Exists(path))
            {
                throw new ContentToolException($"The pages folder {folder} holds the folder {entry}; only page pictures (PNG, JPEG) belong there.");
            }

            if (!s_PictureExtensions.Contains(Path.GetExtension(entry).ToLowerInvariant()))
            {
                throw new ContentToolException($"The file {entry} in the pages folder {folder} is not a page picture: page pictures end in .png, .jpg or .jpeg.");
            }

            files.Add(entry);
        }

        if (files.Count == 0)
        {
            throw new ContentToolException($"The pages folder {folder} holds no page pictures (PNG, JPEG).");
        }

        var twice = files.GroupBy(Path.GetFileNameWithoutExtension, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        if (twice is not null)
        {
            throw new ContentToolException($"The pages folder {folder} holds two pictures of the page {twice.Key}: {string.Join(" and ", twice)}.");
        }

        if (forDataset)
        {
            Datasets.DatasetLimit.Require(files.Sum(f => StoredBytes(Path.Combine(folder, f))), files.Count, estimated: true);
        }

        // Reading is decoding; pages are independent, so they are read side by side, and the first bad one in page order is the one named.
        return PageWork.ForEach(files, file => PictureFile.Read(Path.GetFileNameWithoutExtension(file), file, File.ReadAllBytes(Path.Combine(folder, file))));
    }
}
