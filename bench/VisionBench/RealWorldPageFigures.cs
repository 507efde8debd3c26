namespace VisionBench;

/// <summary>
/// One page's figures in the real-world suite, to set beside what a rating predictor says of its picture:
/// per band, the frames where it was visible and those where it had a pose. Pages not filmed have zeros.
/// </summary>
internal sealed record RealWorldPageFigures(
    int Index,
    string Name,
    string Origin,
    string Kind,
    string Layout,
    bool Filmed,
    int NearVisible,
    int NearWithPose,
    int SmallVisible,
    int SmallWithPose,
    int CoveredVisible,
    int CoveredWithPose);
