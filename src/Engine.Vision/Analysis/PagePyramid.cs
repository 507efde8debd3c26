using OpenCvSharp;

namespace Engine.Vision.Analysis;

/// <summary>
/// A page's grey picture at halving sizes, so each view is warped from a picture about its size in
/// the frame: warping fine print straight down from a large picture aliases it into false detail.
/// </summary>
internal sealed class PagePyramid : IDisposable
{
    private const int LargestHeight = 1600;
    private readonly List<Mat> m_Levels = [];

    public PagePyramid(Mat gray)
    {
        var first = new Mat();
        var scale = Math.Min(1.0, LargestHeight / (double)gray.Height);
        Cv2.Resize(gray, first, new Size(Math.Max(8, (int)Math.Round(gray.Width * scale)), Math.Max(8, (int)Math.Round(gray.Height * scale))), 0, 0, InterpolationFlags.Area);
        m_Levels.Add(first);
        var size = first.Size();
        while (size.Height >= 128 && size.Width >= 32)
        {
            var next = new Mat();
            size = new Size(size.Width / 2, size.Height / 2);
            Cv2.Resize(m_Levels[^1], next, size, 0, 0, InterpolationFlags.Area);
            m_Levels.Add(next);
        }

        Aspect = gray.Width / (double)gray.Height;
    }

    /// <summary>Width over height.</summary>
    public double Aspect { get; }

    /// <summary>The smallest level at least this many pixels high, or the largest there is.</summary>
    public Mat AtLeast(double height) => m_Levels.LastOrDefault(l => l.Height >= height) ?? m_Levels[0];

    public void Dispose() => m_Levels.ForEach(l => l.Dispose());
}
