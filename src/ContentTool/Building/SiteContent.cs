namespace ContentTool.Building;

/// <summary>The files of a site before they are written: each path once, from bytes made by the build or a source file.</summary>
internal sealed class SiteContent
{
    private readonly SortedDictionary<string, (byte[]? Bytes, string? CopyFrom, string Origin)> m_Files = new(StringComparer.Ordinal);

    public IEnumerable<string> Paths => m_Files.Keys;

    public void Add(string path, byte[] bytes) => Put(path, (bytes, null, path));

    /// <param name="origin">The source path, for the message when two things would land on one path.</param>
    public void Copy(string path, string sourceFile, string origin) => Put(path, (null, sourceFile, origin));

    /// <summary>Writes every file below <paramref name="root"/>.</summary>
    public void WriteTo(string root)
    {
        foreach (var (path, (bytes, copyFrom, _)) in m_Files)
        {
            var full = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (bytes is not null)
            {
                File.WriteAllBytes(full, bytes);
            }
            else
            {
                File.Copy(copyFrom!, full);
            }
        }
    }

    private void Put(string path, (byte[]?, string?, string Origin) item)
    {
        foreach (var (existing, other) in m_Files)
        {
            if (existing == path || existing.StartsWith(path + "/", StringComparison.Ordinal) || path.StartsWith(existing + "/", StringComparison.Ordinal))
            {
                throw new ContentToolException($"{item.Origin} would be published at {path}, which clashes with {other.Origin}.");
            }
        }

        m_Files[path] = item;
    }
}
