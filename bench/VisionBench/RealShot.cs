using OpenCvSharp;

namespace VisionBench;

/// <summary>
/// The truth about one frame of the real-world camera: the page's corners in frame pixels (top-left,
/// top-right, bottom-right, bottom-left), whether all four lie in the frame, and the share of the
/// page's pixels a cover hides (0 without one).
/// </summary>
internal sealed record RealShot(Point2f[] Corners, bool InFrame, double CoveredShare);
