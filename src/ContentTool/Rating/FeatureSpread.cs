using System.Numerics;

namespace ContentTool.Rating;

/// <summary>
/// How features lie over a page: the share of its regions (a grid four wide, square cells) holding at
/// least a quarter of their fair part, and the third of the page where most of them crowd, if any.
/// </summary>
internal static class FeatureSpread
{
    private const int Columns = 4;
    private const double Crowded = 0.6;

    public static double Coverage(IReadOnlyList<Vector2> points, double aspect)
    {
        if (points.Count == 0)
        {
            return 0;
        }

        var rows = Math.Clamp((int)Math.Round(Columns * aspect), 2, 12);
        var counts = new int[Columns * rows];
        foreach (var p in points)
        {
            var column = Math.Clamp((int)(p.X * Columns), 0, Columns - 1);
            var row = Math.Clamp((int)(p.Y * rows), 0, rows - 1);
            counts[(row * Columns) + column]++;
        }

        var enough = Math.Max(2, points.Count / (double)counts.Length / 4);
        return counts.Count(c => c >= enough) / (double)counts.Length;
    }

    /// <summary>"the top third" (and its share of the features) when more than 60 % of them lie in one third across or down.</summary>
    public static (string Where, double Share)? Crowd(IReadOnlyList<Vector2> points)
    {
        if (points.Count == 0)
        {
            return null;
        }

        (string, Func<Vector2, bool>)[] thirds =
        [
            ("the top third", p => p.Y < 1 / 3f), ("the middle third", p => p.Y >= 1 / 3f && p.Y < 2 / 3f), ("the bottom third", p => p.Y >= 2 / 3f),
            ("the left third", p => p.X < 1 / 3f), ("the middle third across", p => p.X >= 1 / 3f && p.X < 2 / 3f), ("the right third", p => p.X >= 2 / 3f),
        ];
        var (where, share) = thirds.Select(t => (t.Item1, Share: points.Count(t.Item2) / (double)points.Count)).MaxBy(t => t.Share);
        return share > Crowded ? (where, share) : null;
    }
}
