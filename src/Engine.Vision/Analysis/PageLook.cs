using OpenCvSharp;

namespace Engine.Vision.Analysis;

/// <summary>
/// Two plain measures of a page's picture that say why a camera loses it: how much of it is bare
/// paper (text on white), and how much contrast its detail keeps at the size a camera sees it.
/// </summary>
internal static class PageLook
{
    private const int Height = 300;

    public static (double PaperShare, double Contrast) Of(Mat gray)
    {
        using var small = new Mat();
        var scale = Height / (double)gray.Height;
        Cv2.Resize(gray, small, new Size(Math.Max(8, (int)Math.Round(gray.Width * scale)), Height), 0, 0, InterpolationFlags.Area);
        using var histogram = new Mat();
        Cv2.CalcHist([small], [0], null, histogram, 1, [256], [new Rangef(0, 256)]);
        var counts = Enumerable.Range(0, 256).Select(v => histogram.At<float>(v)).ToArray();
        // The paper's tone: the most common light grey; bare paper lies within a few levels of it.
        var paper = Enumerable.Range(150, 106).MaxBy(v => counts[v]);
        var bare = counts.Skip(Math.Max(0, paper - 18)).Take(36).Sum() / (double)small.Total();
        if (counts[paper] < small.Total() * 0.05)
        {
            bare = 0;
        }

        // Detail a camera keeps: the picture against itself softened as a phone would soften it.
        using var soft = new Mat();
        Cv2.GaussianBlur(small, soft, new Size(0, 0), 2.0);
        using var difference = new Mat();
        Cv2.Absdiff(small, soft, difference);
        return (bare, Cv2.Mean(difference).Val0);
    }
}
