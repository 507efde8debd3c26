using System.Text;

namespace ArSceneBench;

/// <summary>
/// The Viewer's road to the brochure scene ("Seizoen 19-20" downloaded and opened) and then the phases,
/// each begun with a "Script: phase NAME" log line the bench follows and closed by "Script: phase end".
/// The virtual camera's keys choose the page: 1 is the front page, 3 the show page 104, 0 none.
/// </summary>
internal static class BrochureScript
{
    /// <summary>What the Viewer logs for the script's "log phase NAME" step.</summary>
    public const string PhasePrefix = "Script: phase ";

    /// <summary>Ends the phase before it; the time up to the next phase line (keys, settling) counts for none.</summary>
    public const string End = "end";

    /// <summary>Seconds after a key before a phase's figures count: the page is found, its panel built and its trailers started.</summary>
    public const int SettleSeconds = 4;

    public static readonly (string Name, string Key)[] SteadyPhases =
    [
        ("no page", "0"),
        ("front page", "1"),
        ("show page", "3"),
    ];

    public const string Switching = "switching";

    /// <summary>No page, then a page, again and again: how soon a page coming into view is found while the tracker rests.</summary>
    public const string PageEnters = "page enters";

    /// <summary>Seconds a page stays in view after it is shown; one not found by then counts as missed.</summary>
    public const double ShownSeconds = 1.5;

    /// <summary>
    /// The seconds with no page before each entry: long enough for the tracker to rest (a lost page is
    /// reported a little longer and searched for a while after), and each a different fraction of a
    /// second, so the entries fall at every point of the rest's interval.
    /// </summary>
    public static double EmptySeconds(int entry) => 1.5 + (entry * 0.377 % 1.0);

    public static string Write(int phaseSeconds, int switchingSeconds, int entries)
    {
        var script = new StringBuilder("""
            wait-log "Loading scene Catalogue" 60
            wait-frames 30
            click CatalogueCanvas/Tutorial/Box/Close
            wait-frames 5
            click CatalogueCanvas/SafeArea/Body/Sections/ProductionScroll/ProductionList/Tile(Clone)[2]/InfoButton
            wait-frames 5
            click CatalogueCanvas/DetailPanel/Card/Download/DownloadButton
            wait-log "Hit sent to server for Seizoen 19-20" 120
            wait-frames 3
            click CatalogueCanvas/DetailPanel/Card/Open
            wait-log "Loading scene seizoen1920" 30
            wait-log "Trackable with name voorkant found" 60

            """);
        foreach (var (name, key) in SteadyPhases)
        {
            script.AppendLine($"key {key}");
            script.AppendLine($"wait {SettleSeconds}");
            script.AppendLine($"log \"phase {name}\"");
            script.AppendLine($"wait {phaseSeconds}");
            script.AppendLine($"log \"phase {End}\"");
        }

        script.AppendLine($"log \"phase {PageEnters}\"");
        for (var entry = 0; entry < entries; entry++)
        {
            script.AppendLine("key 0");
            script.AppendLine(FormattableString.Invariant($"wait {EmptySeconds(entry):F3}"));
            script.AppendLine($"key {(entry % 9) + 1}");
            script.AppendLine(FormattableString.Invariant($"wait {ShownSeconds}"));
        }

        script.AppendLine($"log \"phase {End}\"");

        // Every page of the keys in turn, two seconds each: panels are built, trailers start and stop.
        script.AppendLine($"log \"phase {Switching}\"");
        for (var step = 0; step < switchingSeconds / 2; step++)
        {
            script.AppendLine($"key {(step % 9) + 1}");
            script.AppendLine("wait 2");
        }

        script.AppendLine($"log \"phase {End}\"");
        script.AppendLine("quit");
        return script.ToString();
    }
}
