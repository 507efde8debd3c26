using ContentTool.Pages;
using Engine.Vision.Analysis;

namespace ContentTool.Rating;

/// <summary>
/// How well one page will be recognised, 0 (not at all) to 5 (well): a mark that follows from the
/// predicted share of a hand-held clip's frames in which the Viewer finds the page, near and small
/// (see <see cref="Marks"/>), with a plain sentence naming the cause and the cure when it is under 4.
/// </summary>
internal sealed record PageRating
{
    public required SourcePage Page { get; init; }

    public required PageAnalysis Analysis { get; init; }

    public required RecallPrediction Prediction { get; init; }

    public string Name => Page.Name;

    public required int Rating { get; init; }

    public int Features => Analysis.Preparation.Features;

    /// <summary>Predicted share of frames in which the page is found, held near (40–90 % of the frame's height).</summary>
    public double PredictedNear => Prediction.Near;

    /// <summary>Predicted share of frames in which the page is found, seen small (20–40 % of the frame's height).</summary>
    public double PredictedSmall => Prediction.Small;

    /// <summary>Predicted share of frames in which the page is found with 10–30 % of it covered.</summary>
    public double PredictedCovered => Prediction.Covered;

    /// <summary>The other page the recogniser reports most often on this page's views, if any.</summary>
    public string? TakenFor => Prediction.TakenFor;

    /// <summary>Share of this page's frames on which <see cref="TakenFor"/> was reported.</summary>
    public double TakenForShare => Prediction.TakenForShare;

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
