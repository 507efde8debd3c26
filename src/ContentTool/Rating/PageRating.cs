using ContentTool.Pages;
using Engine.Vision.Analysis;

namespace ContentTool.Rating;

/// <summary>
/// How well one page will be recognised, 0 (not at all) to 5 (well): the weakest of its marks for
/// feature count, spread, repetition, what a camera finds again and resemblance to other pages, with a
/// plain sentence for every mark under 4.
/// </summary>
internal sealed record PageRating
{
    public required SourcePage Page { get; init; }

    public required PageAnalysis Analysis { get; init; }

    public string Name => Page.Name;

    public required int Rating { get; init; }

    public int Features => Analysis.Preparation.Features;

    /// <summary>Share of the page's regions that hold their part of the features.</summary>
    public double Spread { get; init; }

    /// <summary>Share of the features that another spot of the same page could be taken for.</summary>
    public double Repetition { get; init; }

    /// <summary>Features matched at the right place per simulated camera view, on average.</summary>
    public double Found { get; init; }

    /// <summary>The other page this one most resembles, and the share of its features that page also matches.</summary>
    public string? LooksLike { get; init; }

    public double LooksLikeShare { get; init; }

    public IReadOnlyList<string> Reasons { get; init; } = [];
}
