/*
 * Turns the figures of one finished run into console text: a recall table by band, size and kind,
 * then timings, false reports and missed clips, and last the goals with their verdicts. It
 * measures nothing itself. Table rows and recall goals both come from RealWorldFigures.Of, which
 * pools the tallies matching a filter, so a goal judges the same number its row shows.
 */
using static BenchSupport.Statistics;

namespace VisionBench;

/// <summary>Prints the real-world suite's figures and a PASS or FAIL line per goal.</summary>
internal static class RealWorldReport
{
    /// <summary>
    /// The flags change what is printed, not what is judged: tuning adds the stage counts, perPage
    /// the page table, and quick a note in the heading. A quick run is held to the same goals on
    /// fewer frames.
    /// </summary>
    public static void Print(RealWorldFigures f, bool tuning, bool perPage, bool quick, string load, TimeSpan elapsed)
    {
        Console.WriteLine();
        Console.WriteLine($"Real-world pages, {f.Set} set: {f.Pages.Count} pages ({f.Pages.Count(p => p.Kind == "text")} text, {f.Pages.Count(p => p.Kind == "photo")} photographs), prepared in {f.PrepareMsPerPage:F0} ms a page; {f.Clips} clips; {Environment.ProcessorCount} cores, load average {load}; {elapsed.TotalMinutes:F1} min{(quick ? "; quick run" : string.Empty)}");
        Console.WriteLine("band     kind   size        visible   pose     recall   corner err % diag median / p90");
        var bands = Enum.GetValues<RealBand>();
        foreach (var band in bands)
        {
            // The cast to a nullable int lets null follow 480 and 720. Null means no filter in Of,
            // so the last group pools both sizes, as the null kind below pools text and
            // photographs: nine rows a band.
            foreach (var height in RealWorldFigures.Sizes.Select(s => (int?)s.Height).Append(null))
            {
                foreach (var kind in new[] { "text", "photo", null })
                {
                    // The width is looked up from the height, which works while no two entries of
                    // Sizes share a height.
                    Row(RealWorldRun.Band(band), kind ?? "all", height is null ? "both" : $"{RealWorldFigures.Sizes.First(s => s.Height == height).Width}x{height}", f.Of(band, kind, height));
                }
            }
        }

        var all = f.Of();
        Row("all", "all", "both", all);
        // The two ends are taken over covered frames in view before the 10-30 % filter, so they
        // can lie outside that range.
        Console.WriteLine($"covered share of the page in covered clips' frames in view: {100 * f.CoveredShareMin:F1} to {100 * f.CoveredShareMax:F1} % (frames outside 10-30 % are not counted)");
        foreach (var size in RealWorldFigures.Sizes)
        {
            // Run fills this dictionary from the same Sizes list; a size without an entry would
            // throw here.
            var times = f.DetectionMs[size.Height];
            Console.WriteLine($"detection from nothing, all {f.Pages.Count} pages searched, {size.Width}x{size.Height}: median {Median(times):F1} ms, 90th percentile {Percentile(times, 0.9):F1} ms ({times.Count} frames)");
        }

        Console.WriteLine($"wrong pages reported during clips: {f.WrongPages}");
        // Run keeps the first ten examples, so this list can be shorter than the count above it.
        foreach (var example in f.WrongExamples)
        {
            Console.WriteLine($"  {example}");
        }

        Console.WriteLine($"reports in {f.PageFreeFrames} page-free frames (other set's pages, bare desks): {f.PageFreeReports}");
        Console.WriteLine($"clips that never found their page: {f.NeverFound.Count} of {f.Clips}");
        foreach (var clip in f.NeverFound)
        {
            Console.WriteLine($"  {clip}");
        }

        if (tuning)
        {
            // Where the filmed page was let go, to know which stage to work on (tuning set only).
            Console.WriteLine($"stages: {string.Join("; ", f.Drops.Select(d => $"{d.Key} {d.Value}"))}");
        }

        if (perPage)
        {
            Console.WriteLine();
            Console.WriteLine("page      kind   layout      near pose/visible   small pose/visible   covered pose/visible   origin");
            // Pages that were not filmed have zeros throughout and would only pad the table.
            foreach (var p in f.PerPage.Where(p => p.Filmed))
            {
                Console.WriteLine($"{p.Name}  {p.Kind,-5}  {p.Layout,-10}  {p.NearWithPose,8}/{p.NearVisible,-9}  {p.SmallWithPose,9}/{p.SmallVisible,-9}  {p.CoveredWithPose,11}/{p.CoveredVisible,-9}  {p.Origin}");
            }
        }

        Console.WriteLine();
        var near = f.Of(RealBand.Near).Recall;
        var small = f.Of(RealBand.Small).Recall;
        var covered = f.Of(RealBand.Covered).Recall;
        var textNear = f.Of(RealBand.Near, "text").Recall;
        Goal($"realworld: recall near >= 0.98 (is {near:F3})", near >= 0.98);
        Goal($"realworld: recall small >= 0.75 (is {small:F3})", small >= 0.75);
        Goal($"realworld: recall covered >= 0.85 (is {covered:F3})", covered >= 0.85);
        Goal($"realworld: recall of text pages near >= 0.95 (is {textNear:F3})", textNear >= 0.95);
        Goal($"realworld: 0 wrong pages (is {f.WrongPages})", f.WrongPages == 0);
        Goal($"realworld: 0 reports in page-free frames (is {f.PageFreeReports})", f.PageFreeReports == 0);
        // Uses the corner errors of all bands, kinds and sizes together, each already a percentage
        // of its own frame's diagonal.
        Goal($"realworld: corner error median <= 0.5 % of the diagonal (is {Median(all.CornerErrors):F2} %)", Median(all.CornerErrors) <= 0.5);
        foreach (var size in RealWorldFigures.Sizes)
        {
            // Each size gets its own verdict, so a fast small frame cannot make up for a slow
            // large one.
            var median = Median(f.DetectionMs[size.Height]);
            Goal($"realworld: detection of {f.Pages.Count} pages <= 20 ms median at {size.Width}x{size.Height} (is {median:F1} ms)", median <= 20);
        }
    }

    /// <summary>
    /// Recall is a fraction and is scaled here: 0.987 prints as 98.70 %. The goals compare the bare
    /// fraction.
    /// </summary>
    private static void Row(string band, string kind, string size, RealWorldTally t) =>
        Console.WriteLine($"{band,-8} {kind,-6} {size,-10} {t.Visible,8} {t.WithPose,6} {100 * t.Recall,8:F2} %   {Median(t.CornerErrors),6:F2} / {Percentile(t.CornerErrors, 0.9),-6:F2}");

    /// <summary>
    /// The caller decides on the unrounded value, so a recall of 0.9796 reads as 0.980 and still
    /// fails a goal of 0.98.
    /// </summary>
    private static void Goal(string goal, bool met) => Console.WriteLine($"{(met ? "PASS" : "FAIL")}  {goal}");
}
