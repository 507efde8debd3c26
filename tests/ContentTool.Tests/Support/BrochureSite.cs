using ContentTool.Building;
using ContentTool.Demo;
using ContentTool.Demo.Brochure;

namespace ContentTool.Tests.Support;

/// <summary>
/// The demo site built once for the brochure's tests, dated from a fixed day so its show list and win
/// action can be checked against that day.
/// </summary>
public sealed class BrochureSite : IDisposable
{
    public static readonly DateOnly BuildDate = new(2019, 9, 2);

    private readonly Workspace m_Work = new();

    public BrochureSite()
    {
        DemoSource.Write(m_Work.Source, new DemoOptions(BuildDate, TrailerEncoder.ForUser()));
        SiteBuilder.Build(m_Work.Source, m_Work.Site);
    }

    public string Root => m_Work.Root;

    public string Source => m_Work.Source;

    public string Site => m_Work.Site;

    public string Stored(string address) => DemoSite.Stored(Site, address);

    public void Dispose() => m_Work.Dispose();
}

// Alone, after the rest: its trailers play by the wall clock, and beside the ratings and renders of
// the other tests a first picture took over 30 s to come.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BrochureSiteCollection : ICollectionFixture<BrochureSite>
{
    public const string Name = "brochure site";
}
