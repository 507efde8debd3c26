using System.Globalization;

namespace ContentTool.Checking;

/// <summary>What a check saw of one page over the footage: when it first had a pose, in how many frames, how often it was lost.</summary>
internal sealed class PageTally(string name)
{
    private bool m_HadPose;

    public string Name { get; } = name;

    public int? FirstFrame { get; private set; }

    public double FirstTime { get; private set; }

    /// <summary>Frames in which the page was detected or tracked (a pose measured in that frame).</summary>
    public int FramesWithPose { get; private set; }

    /// <summary>Times a page with a pose had none in the next frame (kept at its last pose or gone).</summary>
    public int TimesLost { get; private set; }

    public void Add(int frame, double time, bool hasPose)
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
    }

    public string Describe(int frames) => FirstFrame is { } first
        ? string.Create(CultureInfo.InvariantCulture, $"{Name}: first seen at {FirstTime:F3} s (frame {first}), a pose in {FramesWithPose} of {frames} frames, lost {TimesLost} {(TimesLost == 1 ? "time" : "times")}")
        : $"{Name}: never seen in {frames} frames";
}
