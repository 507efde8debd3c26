using System.Globalization;

namespace ContentTool.Datasets;

/// <summary>A page's printed size: the width the publisher gives, the height from the picture's proportions.</summary>
internal static class PrintedSize
{
    /// <summary>Widths above this are no brochure page (ten metres).</summary>
    public const decimal MaxWidthMillimetres = 10_000m;

    /// <summary>The height in millimetres to a hundredth of a millimetre.</summary>
    public static decimal HeightMillimetres(decimal widthMillimetres, int pixelWidth, int pixelHeight) =>
        Math.Round(widthMillimetres * pixelHeight / pixelWidth, 2, MidpointRounding.AwayFromZero);

    /// <summary>Millimetres as the dataset's metres, with no trailing zeros (210 gives 0.21).</summary>
    public static decimal Metres(decimal millimetres) =>
        decimal.Parse((millimetres / 1000m).ToString("0.############################", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
}
