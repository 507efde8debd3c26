using System.Numerics;

namespace Engine.Vision.Analysis;

/// <summary>
/// How the recogniser sees one page of a set, measured with its own preparation and matcher on a few
/// simulated camera views of the page. Positions are on the page, 0..1 across and down.
/// </summary>
public sealed record PageAnalysis
{
    public required PagePreparation Preparation { get; init; }

    public string Name => Preparation.Name;

    /// <summary>Where the page's own features lie.</summary>
    public IReadOnlyList<Vector2> Features { get; init; } = [];

    /// <summary>Camera views of the page that were simulated.</summary>
    public int Views { get; init; }

    /// <summary>Per view, the features the matcher assigned to this page at the right place.</summary>
    public IReadOnlyList<int> GoodMatchesPerView { get; init; } = [];

    /// <summary>Where on the page those good matches lie, over all views: where the page is recognised from.</summary>
    public IReadOnlyList<Vector2> GoodMatches { get; init; } = [];

    /// <summary>View features that have a counterpart on the page at the right place (the base of the shares below).</summary>
    public int Repeatable { get; init; }

    /// <summary>Repeatable view features for which another spot of the same page is nearly as close as their counterpart.</summary>
    public int Repeated { get; init; }

    /// <summary>View features the matcher would take for their spot if this page were the only one (the base of <see cref="SharedWith"/>).</summary>
    public int MatchedAlone { get; init; }

    /// <summary>Per other page, of <see cref="MatchedAlone"/>, those for which that page holds a feature nearly as close (the ratio test then loses them, or that page wins them).</summary>
    public IReadOnlyDictionary<string, int> SharedWith { get; init; } = new Dictionary<string, int>();

    /// <summary>Per other page, view features of this page that the matcher assigned to that page.</summary>
    public IReadOnlyDictionary<string, int> TakenFor { get; init; } = new Dictionary<string, int>();
}
