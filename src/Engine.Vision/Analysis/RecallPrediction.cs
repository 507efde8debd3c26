namespace Engine.Vision.Analysis;

/// <summary>
/// How often the recogniser will find one page in a hand-held clip, predicted from rendered bursts of
/// camera views: the share of frames in which it reports the page at about its true place, for near,
/// small and partly covered views, and the other page it reports most often on this page's views.
/// </summary>
public sealed record RecallPrediction
{
    public required PagePreparation Preparation { get; init; }

    public string Name => Preparation.Name;

    /// <summary>Share of near frames (page 40–90 % of the frame's height) with the page found in place; 0 when refused.</summary>
    public double Near { get; init; }

    /// <summary>Share of small frames (20–40 % of the frame's height) with the page found in place.</summary>
    public double Small { get; init; }

    /// <summary>Share of near frames with 10–30 % of the page covered in which it is found in place.</summary>
    public double Covered { get; init; }

    /// <summary>The other page reported most often on this page's frames, or null when none ever was.</summary>
    public string? TakenFor { get; init; }

    /// <summary>Share of all this page's frames on which <see cref="TakenFor"/> was reported.</summary>
    public double TakenForShare { get; init; }

    /// <summary>Frames with the page found, but away from its true place.</summary>
    public int Misplaced { get; init; }

    public int NearFrames { get; init; }

    public int SmallFrames { get; init; }

    public int CoveredFrames { get; init; }

    /// <summary>Share of the page's area near its paper tone: high for text on white.</summary>
    public double PaperShare { get; init; }

    /// <summary>Mean local contrast of the page at the size a camera sees it, in grey levels.</summary>
    public double Contrast { get; init; }
}
