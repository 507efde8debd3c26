using ContentTool.Tests.Support;

namespace ContentTool.Tests.Publishing;

/// <summary>A workspace with a folder of page pictures (or a PDF) for the dataset and rate commands.</summary>
internal sealed class PageFolder : IDisposable
{
    private readonly Workspace m_Work = new();

    public PageFolder()
    {
        Directory.CreateDirectory(Pages);
    }

    public string Root => m_Work.Root;

    public string Pages => Path.Combine(m_Work.Root, "pages");

    public string Dataset => Path.Combine(m_Work.Root, "out", "brochure.zip");

    /// <summary>Three pages with nothing in common: front, 2 and 10 (so the order by number shows).</summary>
    public PageFolder WithDistinctPages()
    {
        Add("front.png", PageFixtures.Distinct(1));
        Add("page-2.png", PageFixtures.Distinct(2));
        Add("page-10.png", PageFixtures.Distinct(3));
        return this;
    }

    public PageFolder Add(string name, byte[] bytes)
    {
        File.WriteAllBytes(Path.Combine(Pages, name), bytes);
        return this;
    }

    public string AddFile(string name, byte[] bytes)
    {
        var path = Path.Combine(Root, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose() => m_Work.Dispose();
}
