namespace CatalogueBench;

/// <summary>The Viewer as a child process: one online start to fill a data directory, then timed offline starts.</summary>
internal static class ViewerStartup
{
    public const string Viewer = "Viewer.dll";
    public const string FirstCatalogueFrameLine = "Scene Catalogue first drawn";

    /// <summary>Runs the Viewer headless against its embedded demo server until the catalogue images are kept.</summary>
    public static void Prepare(string dataDirectory, string scripts)
    {
        var script = Path.Combine(scripts, "prepare.script");
        File.WriteAllText(script, "wait-log \"Done downloading images...\" 20\nquit\n");
        var (_, exit, output) = ChildRun.Time(Viewer, ["--headless", "--data-dir", dataDirectory, "--script", script]);
        if (exit != 0 || !output.Contains("Done downloading images...", StringComparison.Ordinal))
        {
            throw new BenchException("The online start that prepares the data directory failed (exit " + exit + "):\n" + Tail(output));
        }

        if (output.Contains("is taken; the demo server uses another one", StringComparison.Ordinal))
        {
            throw new BenchException("The demo server's usual port was taken, so offline starts would find nothing kept; free it and run again.");
        }
    }

    /// <summary>
    /// Milliseconds from process start to each milestone of an offline start that was logged; the last,
    /// <see cref="FirstCatalogueFrameLine"/>, comes once the frame that first drew the catalogue is presented.
    /// </summary>
    public static IReadOnlyDictionary<string, double> OfflineStart(string dataDirectory, string scripts)
    {
        var script = Path.Combine(scripts, "offline.script");
        File.WriteAllText(script, $"wait-log \"{FirstCatalogueFrameLine}\" 20\nwait-frames 2\nquit\n");
        var (ms, exit, output) = ChildRun.Time(Viewer, ["--network", "none", "--data-dir", dataDirectory, "--script", script], [.. Milestones.Select(m => m.Line)]);
        if (!ms.ContainsKey(FirstCatalogueFrameLine) || exit != 0)
        {
            throw new BenchException("An offline start did not reach the catalogue (exit " + exit + "):\n" + Tail(output));
        }

        return ms;
    }

    /// <summary>Log lines of an offline start, those on the way to the first frame in their order, with what has happened by then.</summary>
    public static readonly IReadOnlyList<(string Line, string Meaning)> Milestones =
    [
        ("Viewer starting", "engine built (worker, beside window)"),
        ("Bootstrap scene ControlScene loaded", "start-up scene loaded"),
        ("Loading scene Catalogue", "kept catalogue read, switch asked"),
        (FirstCatalogueFrameLine, "first catalogue frame presented"),
        ("Demo content server at", "demo server serving (no step waits)"),
    ];

    /// <summary>Milliseconds from process start to the first frame of the bench's own bare window.</summary>
    public static double BareWindowStart()
    {
        var (ms, exit, output) = ChildRun.Time("CatalogueBench.dll", [BareWindow.Option], BareWindow.FirstFrameLine);
        if (!ms.TryGetValue(BareWindow.FirstFrameLine, out var first) || exit != 0)
        {
            throw new BenchException("The bare window did not draw its frame (exit " + exit + "):\n" + Tail(output));
        }

        return first;
    }

    private static string Tail(string output) => string.Join('\n', output.Split('\n').TakeLast(25));
}
