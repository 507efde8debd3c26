namespace ContentTool.Checking;

/// <summary>How many frames a check read, what it saw of each page of the dataset (in the dataset's order) and where the footage was damaged or ended early, if it was.</summary>
internal sealed record CheckSummary(int Frames, IReadOnlyList<PageTally> Pages, string? Damage = null)
{
    /// <summary>The one line a publisher acts on: every page found and ready to print, or the pages that need work and why.</summary>
    public string Verdict
    {
        get
        {
            var work = Pages.Select(p => (p.Shown, Problem: p.Problem())).Where(p => p.Problem is not null).ToArray();
            if (work.Length == 0)
            {
                return Pages.Count == 1 ? "The page is found: ready to print." : $"All {Pages.Count} pages are found: ready to print.";
            }

            return $"{(work.Length == 1 ? "1 page needs" : $"{work.Length} pages need")} work: {string.Join("; ", work.Select(w => $"{w.Shown} ({w.Problem})"))}.";
        }
    }
}
