namespace ContentTool.Quality;

/// <summary>
/// What the dataset and brochure commands ask of the pages before they build: a least rating, and
/// whether pages below it or pages that could be taken for each other stop the build or only warn.
/// </summary>
internal sealed record PageDemands(int MinRating, bool AllowPoorPages)
{
    /// <summary>Under 2 a page is found rarely or slowly, or not told apart from another.</summary>
    public const int DefaultMinRating = 2;

    public static PageDemands Default { get; } = new(DefaultMinRating, AllowPoorPages: false);

    /// <summary>
    /// Pages the tool painted itself and a test rates (the demo's): rating them at every first start
    /// of the Viewer would cost it many seconds of camera views for the same answer.
    /// </summary>
    public static PageDemands Unrated { get; } = new(0, AllowPoorPages: true) { Rated = false };

    /// <summary>Whether the pages are rated at all.</summary>
    public bool Rated { get; init; } = true;
}
