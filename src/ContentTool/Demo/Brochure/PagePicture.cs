namespace ContentTool.Demo.Brochure;

/// <summary>A drawn page: its PNG file and its pixels as 8-bit RGB rows, top row first (for the print file).</summary>
internal sealed record PagePicture(BrochurePage Page, int Width, int Height, byte[] Png, byte[] Rgb);
