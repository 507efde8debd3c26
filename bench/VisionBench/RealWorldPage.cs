using OpenCvSharp;

namespace VisionBench;

/// <summary>
/// One page of the real-world suite: its picture (BGR, A4 at 150 dpi), where it came from, and how it
/// is laid out. <see cref="Layout"/> is "manual", "programme", "photograph" or "brochure"; the first two
/// are text pages, the others photographs (<see cref="Kind"/>).
/// </summary>
internal sealed record RealWorldPage(Mat Picture, string Origin, string Layout)
{
    public string Kind => Layout is "manual" or "programme" ? "text" : "photo";

    /// <summary>The file the dataset holds for this page, byte for byte, once the set was written.</summary>
    public byte[]? Encoded { get; set; }
}
