namespace ContentTool.Rating;

/// <summary>
/// The thresholds behind a rating, each from the recogniser's own numbers (it keeps up to 700
/// features a page and needs 12 matches in a frame to try a page) and from the demo's pages, which
/// the Viewer recognises well.
/// </summary>
internal static class Marks
{
    public const int WellFeatures = 300;
    // ORB sees nothing within about 12 % of a page's edges, so even a page printed edge to edge covers about three quarters.
    public const double WellSpread = 0.55;
    public const double WellFound = 40;
    public const double WellRepetition = 0.6;
    public const double WellLookAlike = 0.15;

    /// <summary>Look-alike shares above this make a pair that could be taken for each other.</summary>
    public const double LookAlikePair = 0.25;

    public static int ForFeatures(int count) => Higher(count, WellFeatures, 200, 120, 60, 30);

    public static int ForSpread(double share) => Higher(share, WellSpread, 0.42, 0.3, 0.2, 0.1);

    public static int ForFound(double perView) => Higher(perView, WellFound, 28, 18, 12, 6);

    public static int ForRepetition(double share) => Lower(share, WellRepetition, 0.7, 0.8, 0.88, 0.95);

    public static int ForLookAlike(double share) => Lower(share, WellLookAlike, LookAlikePair, 0.35, 0.5, 0.7);

    /// <summary>5 at or above the first limit, 4 at or above the second, … 0 below the last.</summary>
    private static int Higher(double value, params double[] limits)
    {
        for (var i = 0; i < limits.Length; i++)
        {
            if (value >= limits[i])
            {
                return 5 - i;
            }
        }

        return 0;
    }

    /// <summary>5 at or below the first limit, 4 at or below the second, … 0 above the last.</summary>
    private static int Lower(double value, params double[] limits)
    {
        for (var i = 0; i < limits.Length; i++)
        {
            if (value <= limits[i])
            {
                return 5 - i;
            }
        }

        return 0;
    }
}
