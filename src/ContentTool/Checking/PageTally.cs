using System.Globalization;

namespace ContentTool.Checking;

/// <summary>
/// What a check saw of one page over the footage: when it first had a pose, in how many frames, how
/// often it was lost; and, when the check knows what was really in view, in how many of the frames it
/// was in view it was found or missed, which pages it was taken for and how often it was reported while
/// it was not in view.
/// </summary>
internal sealed class PageTally(string name, string shown)
{
    /// <summary>A page found in fewer of the frames it was in view than this needs work.</summary>
    public const double LeastFoundShare = 0.5;

    private readonly SortedDictionary<string, int> m_TakenFor = new(StringComparer.Ordinal);
    private bool m_HadPose;

    /// <summary>The target's name in the dataset, as the frame lines name it.</summary>
    public string Name { get; } = name;

    /// <summary>The name the publisher knows the page by (its file or PDF page), or the target's name when the dataset does not say.</summary>
    public string Shown { get; } = shown;

    public int? FirstFrame { get; private set; }

    public double FirstTime { get; private set; }

    /// <summary>Frames in which the page was detected or tracked (a pose measured in that frame).</summary>
    public int FramesWithPose { get; private set; }

    /// <summary>Times a page with a pose had none in the next frame (kept at its last pose or gone).</summary>
    public int TimesLost { get; private set; }

    /// <summary>Whether the check knew which frames the page was in view in.</summary>
    public bool Expected { get; private set; }

    /// <summary>Frames the page was in view in.</summary>
    public int FramesInView { get; private set; }

    /// <summary>Frames the page was in view in and had a pose.</summary>
    public int FoundInView { get; private set; }

    public int MissedInView => FramesInView - FoundInView;

    /// <summary>Frames the page had a pose in while it was not in view: it was taken for the page that was, or seen in nothing.</summary>
    public int ReportedWrongly { get; private set; }

    /// <summary>Seconds from the page's first frame in view to its first pose in view, when it was found.</summary>
    public double? FirstFoundAfter { get; private set; }

    /// <summary>The other pages reported in its place while it was in view, with the frames each was.</summary>
    public IReadOnlyDictionary<string, int> TakenFor => m_TakenFor;

    private double? FirstInView { get; set; }

    /// <summary>One frame: whether the page had a pose, and whether it was really in view (null when the check does not know or does not judge it).</summary>
    public void Add(int frame, double time, bool hasPose, bool? inView = null)
    {
        if (hasPose)
        {
            if (FirstFrame is null)
            {
                FirstFrame = frame;
                FirstTime = time;
            }

            FramesWithPose++;
        }
        else if (m_HadPose)
        {
            TimesLost++;
        }

        m_HadPose = hasPose;
        if (inView is not { } seen)
        {
            return;
        }

        Expected = true;
        if (seen)
        {
            FramesInView++;
            FirstInView ??= time;
            if (hasPose)
            {
                FoundInView++;
                FirstFoundAfter ??= time - FirstInView.Value;
            }
        }
        else if (hasPose)
        {
            ReportedWrongly++;
        }
    }

    /// <summary>Notes a frame in which this page was in view and <paramref name="other"/> (its shown name) was reported though not in view.</summary>
    public void AddTakenFor(string other) => m_TakenFor[other] = m_TakenFor.GetValueOrDefault(other) + 1;

    public string Describe(int frames)
    {
        var seen = FirstFrame is { } first
            ? string.Create(CultureInfo.InvariantCulture, $"{Shown}: first seen at {FirstTime:F3} s (frame {first}), a pose in {FramesWithPose} of {frames} frames, lost {TimesLost} {Times(TimesLost)}")
            : $"{Shown}: never seen in {frames} frames";
        if (!Expected)
        {
            return seen;
        }

        var inView = FramesInView == 0
            ? "; never in view"
            : string.Create(CultureInfo.InvariantCulture, $"; in view in {FramesInView} {Frames(FramesInView)}: found in {FoundInView}, missed {MissedInView}")
              + (FirstFoundAfter is { } after ? string.Create(CultureInfo.InvariantCulture, $", first found {after:F3} s after it came into view") : ", never found");
        var taken = m_TakenFor.Count == 0 ? string.Empty : "; taken for " + string.Join(", ", m_TakenFor.Select(t => $"{t.Key} in {t.Value} {Frames(t.Value)}"));
        var wrong = ReportedWrongly == 0 ? string.Empty : $"; reported in {ReportedWrongly} {Frames(ReportedWrongly)} while it was not in view";
        return seen + inView + taken + wrong;
    }

    /// <summary>Why the page needs work before it is printed, or null when it was found as it should be.</summary>
    public string? Problem()
    {
        var problems = new List<string>();
        if (!Expected)
        {
            if (FirstFrame is null)
            {
                problems.Add("never found");
            }
        }
        else if (FramesInView == 0)
        {
            problems.Add("not in view in the footage, so not checked");
        }
        else if (FoundInView == 0)
        {
            problems.Add($"never found in the {FramesInView} {Frames(FramesInView)} it was in view");
        }
        else if (FoundInView < FramesInView * LeastFoundShare)
        {
            problems.Add($"found in only {FoundInView} of the {FramesInView} frames it was in view");
        }

        problems.AddRange(m_TakenFor.Select(t => $"taken for {t.Key}"));
        if (ReportedWrongly > 0)
        {
            problems.Add($"reported in {ReportedWrongly} {Frames(ReportedWrongly)} while it was not in view");
        }

        return problems.Count == 0 ? null : string.Join(", ", problems);
    }

    private static string Times(int count) => count == 1 ? "time" : "times";

    private static string Frames(int count) => count == 1 ? "frame" : "frames";
}
