using OpenCvSharp;

namespace Engine.Vision.Recognition;

/// <summary>
/// Evens out contrast tile by tile (contrast-limited histogram equalisation) before corners are looked
/// for. A print in dim or uneven light has its contrast cut to a third in places, where a fixed corner
/// contrast then finds nothing; soft photographs and running text shrunk to grey have little to begin
/// with. Page pictures are evened out the same way, so the corners and their patterns of both sides
/// are taken alike.
/// </summary>
internal sealed class LocalContrast : IDisposable
{
    // Low enough that the noise of a flat desk or sky is not raised to corners, high enough for dim light.
    private const double ClipLimit = 1.5;
    private static readonly Size s_Tiles = new(8, 8);

    private readonly CLAHE m_Equaliser = Cv2.CreateCLAHE(ClipLimit, s_Tiles);

    /// <summary>Writes the evened-out <paramref name="gray"/> into <paramref name="evened"/>.</summary>
    public void Apply(Mat gray, Mat evened)
    {
        using var cv = new CvArrays();
        m_Equaliser.Apply(cv.In(gray), cv.Out(evened));
    }

    public void Dispose() => m_Equaliser.Dispose();
}
