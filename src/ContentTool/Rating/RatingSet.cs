namespace ContentTool.Rating;

/// <summary>The ratings of a brochure's pages in page order, and the pairs of pages that could be taken for each other.</summary>
internal sealed record RatingSet(IReadOnlyList<PageRating> Pages, IReadOnlyList<(string First, string Second)> LookAlikes);
