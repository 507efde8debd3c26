using System.Globalization;
using Engine.Vision.Analysis;

namespace VisionBench;

/// <summary>
/// Sets the content tool's prediction of each page's recall (what its rating rests on) beside the
/// recall the suite measured on the page's own clips, so the rating is checked on pages it was never
/// shown: the share of filmed pages predicted within <see cref="Tolerance"/> of the measurement,
/// and whether every page found in under half of its near frames would be rated 2 or lower.
/// </summary>
internal static class RealWorldCalibration
{
    private const double Tolerance = 0.15;
    private const double Goal = 0.9;

    // The rating's own rule: a page is marked 3 or more only when its predicted near recall reaches
    // 0.65, and at most 2 when it is taken for another page in a quarter of its views.
    private const double NearForThree = 0.65;
    private const double TakenForTwo = 0.25;

    public static void Print(RealWorldSet set, IReadOnlyList<RealWorldPageFigures> measured, bool perPage)
    {
        // Only the filmed pages are filmed for the prediction too: the rest would cost twice their time
        // and be set beside nothing. All are in the recogniser's set, as the rating has them.
        Console.Error.WriteLine("realworld: predicting the filmed pages' recall as the rating does ...");
        var shown = -1;
        var predictions = RecallPredictor.Predict(
            set.Pages.Select((page, i) => new PageImage(measured[i].Name, page.Encoded!)).ToArray(),
            (done, total) =>
            {
                var tenth = done * 10 / Math.Max(1, total);
                if (Interlocked.Exchange(ref shown, tenth) != tenth)
                {
                    Console.Error.WriteLine($"realworld: predicted {done} of {total} bursts");
                }
            },
            measured.Where(p => p.Filmed).Select(p => p.Index).ToHashSet());

        var filmed = measured.Where(p => p.Filmed && p.NearVisible > 0).ToList();
        var near = filmed.Select(p => (Page: p, Predicted: predictions[p.Index].Near, Measured: p.NearWithPose / (double)p.NearVisible)).ToList();
        var small = filmed.Where(p => p.SmallVisible > 0)
            .Select(p => (Page: p, Predicted: predictions[p.Index].Small, Measured: p.SmallWithPose / (double)p.SmallVisible)).ToList();
        var nearWithin = near.Count(n => Math.Abs(n.Predicted - n.Measured) <= Tolerance);
        var smallWithin = small.Count(n => Math.Abs(n.Predicted - n.Measured) <= Tolerance);
        var poor = near.Where(n => n.Measured < 0.5).ToList();
        var poorRatedLow = poor.Count(n => n.Predicted < NearForThree || predictions[n.Page.Index].TakenForShare >= TakenForTwo);

        Console.WriteLine();
        Console.WriteLine($"rating's predicted recall against measured, {filmed.Count} filmed pages:");
        Console.WriteLine(Line("near", nearWithin, near));
        Console.WriteLine(Line("small", smallWithin, small));
        Console.WriteLine($"  pages found in under half of their near frames: {poor.Count}, of which rated 2 or lower: {poorRatedLow}"
            + (poor.Count == 0 ? string.Empty : $" ({string.Join(", ", poor.Select(p => $"{p.Page.Name} measured {p.Measured:F2}, predicted {p.Predicted:F2}"))})"));
        if (perPage)
        {
            Console.WriteLine("  page      kind   near measured / predicted   small measured / predicted   origin");
            foreach (var n in near)
            {
                var s = small.FirstOrDefault(x => x.Page.Index == n.Page.Index);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {n.Page.Name,-9} {n.Page.Kind,-6} {n.Measured,6:F2} / {n.Predicted,-17:F2} {(s.Page is null ? "     -" : $"{s.Measured,6:F2} / {s.Predicted,-17:F2}")}  {n.Page.Origin}"));
            }
        }

        Console.WriteLine();
        Verdict($"rating: predicted near recall within {Tolerance} of measured for >= 90 % of pages (is {Share(nearWithin, near.Count)})", nearWithin >= Goal * near.Count);
        Verdict($"rating: predicted small recall within {Tolerance} of measured for >= 90 % of pages (is {Share(smallWithin, small.Count)})", smallWithin >= Goal * small.Count);
        Verdict($"rating: every page found in under half of its near frames rated 2 or lower ({poorRatedLow} of {poor.Count})", poorRatedLow == poor.Count);
    }

    private static string Line(string band, int within, List<(RealWorldPageFigures Page, double Predicted, double Measured)> pairs)
    {
        var errors = pairs.Select(p => Math.Abs(p.Predicted - p.Measured)).Order().ToList();
        var bias = pairs.Count == 0 ? 0 : pairs.Average(p => p.Predicted - p.Measured);
        return string.Create(CultureInfo.InvariantCulture,
            $"  {band,-5}: within {Tolerance} for {within} of {pairs.Count} ({Share(within, pairs.Count)}); error median {(errors.Count == 0 ? 0 : errors[errors.Count / 2]):F2}, mean bias {(bias >= 0 ? "+" : string.Empty)}{bias:F2}");
    }

    private static string Share(int part, int whole) => whole == 0 ? "-" : string.Create(CultureInfo.InvariantCulture, $"{100.0 * part / whole:F0} %");

    private static void Verdict(string goal, bool met) => Console.WriteLine($"{(met ? "PASS" : "FAIL")}  {goal}");
}
