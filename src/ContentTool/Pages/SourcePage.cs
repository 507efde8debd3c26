namespace ContentTool.Pages;

/// <summary>
/// One page of a publisher's brochure, ready for a dataset: its name, where it came from (the name the
/// publisher knows it by, "front.png" or "season.pdf page 3", for messages and reports), its picture upright and at most <see cref="PictureFile.LongestSide"/> pixels long, and that
/// picture's size in pixels.
/// </summary>
internal sealed record SourcePage(string Name, string Origin, byte[] Image, PictureFormat Format, int Width, int Height)
{
    /// <summary>The file name extension of the picture, without the dot.</summary>
    public string Extension => Format == PictureFormat.Png ? "png" : "jpg";
}
