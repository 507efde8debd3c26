namespace ContentTool.Demo.Brochure;

/// <summary>What the brochure app does with a page, told apart by the page's name.</summary>
internal enum PageKind
{
    Front,
    FilmHouse,
    Ambassador,
    Show,
}
