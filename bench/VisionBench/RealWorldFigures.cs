using OpenCvSharp;

namespace VisionBench;

/// <summary>
/// What one run of the real-world suite measured. <see cref="Tallies"/> is keyed by band, kind ("text"
/// or "photo") and frame height (480 or 720); <see cref="DetectionMs"/> by frame height.
/// <see cref="PerPage"/> and <see cref="Pages"/> (pictures and the bytes written into the dataset)
/// line up by index, so each page's recall can be set beside its picture.
/// </summary>
internal sealed record RealWorldFigures(
    string Set,
    double PrepareMsPerPage,
    Dictionary<(RealBand Band, string Kind, int Height), RealWorldTally> Tallies,
    Dictionary<int, List<double>> DetectionMs,
    int Clips,
    int WrongPages,
    List<string> WrongExamples,
    int PageFreeFrames,
    int PageFreeReports,
    List<string> NeverFound,
    SortedDictionary<string, int> Drops,
    List<RealWorldPageFigures> PerPage,
    IReadOnlyList<RealWorldPage> Pages,
    double CoveredShareMin,
    double CoveredShareMax)
{
    /// <summary>The frame sizes filmed.</summary>
    public static readonly Size[] Sizes = [new(640, 480), new(1280, 720)];

    /// <summary>The tallies of one band over the kinds and sizes given (null: all).</summary>
    public RealWorldTally Of(RealBand? band = null, string? kind = null, int? height = null) =>
        RealWorldTally.Sum(Tallies.Where(t => (band is null || t.Key.Band == band) && (kind is null || t.Key.Kind == kind) && (height is null || t.Key.Height == height)).Select(t => t.Value));
}
