using ContentTool.Pages;

namespace ContentTool.Brochures;

/// <summary>
/// What the show list makes of the pages, checked: the pages under their target names (the front page
/// and the film-house page take the names the app knows them by), the show list, the ambassador pages,
/// the film house's trailers, the win action, every trailer to publish, and the pages no row names (the
/// app shows an empty panel on them).
/// </summary>
internal sealed record BrochurePlan(
    IReadOnlyList<SourcePage> Pages,
    IReadOnlyList<BrochureShow> Shows,
    IReadOnlyList<string> AmbassadorPages,
    IReadOnlyList<FilmTrailer> Films,
    string FilmHouseHeading,
    string WinButtonUrl,
    string WinEndDate,
    IReadOnlyList<TrailerSource> Trailers,
    IReadOnlyList<string> UnlistedPages)
{
    public const string FrontPage = "voorkant";
    public const string FilmHousePage = "103";
}
