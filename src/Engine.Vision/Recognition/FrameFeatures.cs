using OpenCvSharp;

namespace Engine.Vision.Recognition;

/// <summary>Keypoint positions and their 256-bit descriptors, four words each, as the matcher reads them.</summary>
internal sealed class FrameFeatures(Point2f[] points, ulong[] descriptors, int[]? matches = null)
{
    /// <summary>What the extractor's matcher said for each feature (see <see cref="HammingMatcher.Nearest"/> and <see cref="HammingMatcher.NearestWithVotes"/>), when it was given one.</summary>
    public int[]? Matches { get; } = matches;

    public Point2f[] Points { get; } = points;

    public ulong[] Descriptors { get; } = descriptors;

    public int Count => Points.Length;
}
