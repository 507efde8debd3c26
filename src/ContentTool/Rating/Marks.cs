namespace ContentTool.Rating;

/// <summary>
/// The thresholds behind a rating. The mark follows from the predicted recall; the other figures
/// (from the recogniser's own numbers: it keeps up to 700 features a page and needs 12 matches in a
/// frame to try a page) only name the cause when the recall is low.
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

    /// <summary>Reported in place of another page on this share of its frames: a pair; at this share and above, at most 2.</summary>
    public const double TakenForPair = 0.1;
    public const double TakenForBad = 0.25;

    /// <summary>Mostly bare paper: text with little else.</summary>
    public const double MostlyPaper = 0.6;

    /// <summary>Mean local contrast under this (grey levels) is a soft picture a camera blurs away.</summary>
    public const double SoftContrast = 2.0;

    // Near and small recall for 5 and 4; near alone for 3 and 2. A page found in under half its near
    // frames must come out at 2 or lower: 3 asks 0.65, leaving room for the prediction's own error.
    public const double NearFor5 = 0.95;
    public const double SmallFor5 = 0.7;
    public const double NearFor4 = 0.85;
    public const double SmallFor4 = 0.4;
    public const double NearFor3 = 0.65;
    public const double NearFor2 = 0.4;

    /// <summary>The line saying what the mark means, for the table and the report.</summary>
    public const string Basis =
        "The mark: 5 near ≥ 95 % and small ≥ 70 %; 4 near ≥ 85 % and small ≥ 40 %; 3 near ≥ 65 %; 2 near ≥ 40 %; 1 below; "
        + "0 when the recogniser refuses the page; at most 3 when taken for another page in 10 % of its frames, at most 2 at 25 % or for a look-alike pair.";

    public static int ForRecall(double near, double small) =>
        near >= NearFor5 && small >= SmallFor5 ? 5
        : near >= NearFor4 && small >= SmallFor4 ? 4
        : near >= NearFor3 ? 3
        : near >= NearFor2 ? 2
        : 1;

    public static int ForFeatures(int count) => Higher(count, WellFeatures, 200, 120, 60, 30);

    public static int ForSpread(double share) => Higher(share, WellSpread, 0.42, 0.3, 0.2, 0.1);

    public static int ForRepetition(double share) => Lower(share, WellRepetition, 0.7, 0.8, 0.88, 0.95);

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
