using OpenCvSharp;

namespace Engine.Vision.Recognition;

/// <summary>Keypoint positions and their 256-bit descriptors, four words each, as the matcher reads them.</summary>
internal sealed class FrameFeatures(Point2f[] points, ulong[] descriptors)
{
    public Point2f[] Points { get; } = points;

    public ulong[] Descriptors { get; } = descriptors;

    public int Count => Points.Length;
}
