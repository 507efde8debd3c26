namespace ArSceneBench;

/// <summary>
/// How long each page shown in the "page enters" phase took to be found: from the camera picture that
/// first showed it (drawn at the time the Viewer logged) to the end of the presentation of the first
/// frame that placed a page from that picture or a later one. Both times are on the monotonic clock;
/// a frame's picture is known from its presentation and the age of its pose.
/// </summary>
internal static class PageEntries
{
    /// <summary>Milliseconds per entry, in the phase's order; null for a page not found while it was shown.</summary>
    public static IReadOnlyList<double?> Latencies(IReadOnlyList<FrameLine> frames, IReadOnlyList<(int? Page, double AtMs)> changes, double fromMs, double toMs)
    {
        var inPhase = changes.Where(c => c.AtMs >= fromMs && c.AtMs < toMs).ToArray();
        var latencies = new List<double?>();
        for (var i = 0; i < inPhase.Length; i++)
        {
            if (inPhase[i].Page is null)
            {
                continue;
            }

            var shown = inPhase[i].AtMs;
            var hidden = i + 1 < inPhase.Length ? inPhase[i + 1].AtMs : toMs;
            var found = frames
                .Where(f => f.PoseAgeMs is not null && Presented(f) < hidden && Presented(f) - f.PoseAgeMs!.Value >= shown)
                .Select(f => (double?)(Presented(f) - shown))
                .FirstOrDefault();
            latencies.Add(found);
        }

        return latencies;
    }

    /// <summary>The end of the frame's presentation: its phases follow each other from its start, presentation last.</summary>
    private static double Presented(FrameLine f) => f.StartMs + f.InputMs + f.UpdateMs + f.TrackingMs + f.DrawingMs + f.PresentMs;
}
