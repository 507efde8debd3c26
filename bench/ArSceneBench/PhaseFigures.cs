using BenchSupport;
namespace ArSceneBench;

/// <summary>What one phase of the run measured: its frames between two phase lines, and the /proc samples in that time.</summary>
internal sealed class PhaseFigures
{
    /// <summary>The pace's interval at 60 frames a second: latencies are counted in these.</summary>
    public const double FrameMs = 1000.0 / 60;

    public PhaseFigures(string name, IReadOnlyList<FrameLine> frames, IReadOnlyList<ProcessSample> samples)
    {
        Name = name;
        Frames = frames;
        Samples = samples;
    }

    public string Name { get; }

    public IReadOnlyList<FrameLine> Frames { get; }

    public IReadOnlyList<ProcessSample> Samples { get; }

    public double Seconds => Frames.Count < 2 ? 0 : (Frames[^1].StartMs - Frames[0].StartMs) / 1000;

    public double WorkMedian => Statistics.Percentile(Frames.Select(f => f.WorkMs), 0.5);

    public double WorkP99 => Statistics.Percentile(Frames.Select(f => f.WorkMs), 0.99);

    /// <summary>From one frame's start to the next one's: the frame rate as the display saw it.</summary>
    public double IntervalP99 => Statistics.Percentile(Frames.Zip(Frames.Skip(1), (a, b) => b.StartMs - a.StartMs), 0.99);

    public IEnumerable<double> PoseAges => Frames.Where(f => f.PoseAgeMs is not null).Select(f => f.PoseAgeMs!.Value);

    public double PoseAgeMedianFrames => Statistics.Percentile(PoseAges, 0.5) / FrameMs;

    public double PoseAgeP95Frames => Statistics.Percentile(PoseAges, 0.95) / FrameMs;

    public (double Median, double Mean, double P99) Part(Func<FrameLine, double> part)
    {
        var values = Frames.Select(part).ToArray();
        return values.Length == 0 ? (double.NaN, double.NaN, double.NaN) : (Statistics.Percentile(values, 0.5), values.Average(), Statistics.Percentile(values, 0.99));
    }

    public int Collections => Frames.Sum(f => f.Collections);

    public double MaxRssMb => Samples.Count == 0 ? double.NaN : Samples.Max(s => s.ViewerRssKb) / 1024.0;

    public double MaxChildrenRssMb => Samples.Count == 0 ? double.NaN : Samples.Max(s => s.Children.Sum(c => c.RssKb)) / 1024.0;

    /// <summary>The Viewer's own CPU over the phase, in per cent of one core.</summary>
    public double ViewerCpuPercent => Samples.Count < 2 ? double.NaN
        : Ticks(Samples[^1].ViewerCpuTicks - Samples[0].ViewerCpuTicks) / ((Samples[^1].AtMs - Samples[0].AtMs) / 1000) * 100;

    /// <summary>
    /// The CPU of the children of one kind over the phase, in per cent of one core: per process, its last
    /// reading in the phase minus its first (or 0 for one that began in the phase).
    /// </summary>
    public double ChildCpuPercent(ChildKind kind)
    {
        if (Samples.Count < 2)
        {
            return double.NaN;
        }

        var first = new Dictionary<int, long>();
        var last = new Dictionary<int, long>();
        foreach (var (sample, index) in Samples.Select((s, i) => (s, i)))
        {
            foreach (var child in sample.Children.Where(c => c.Kind == kind))
            {
                first.TryAdd(child.Pid, index == 0 ? child.CpuTicks : 0);
                last[child.Pid] = child.CpuTicks;
            }
        }

        var ticks = last.Sum(p => p.Value - first[p.Key]);
        return Ticks(ticks) / ((Samples[^1].AtMs - Samples[0].AtMs) / 1000) * 100;
    }

    public int MaxChildren(ChildKind kind) => Samples.Count == 0 ? 0 : Samples.Max(s => s.Children.Count(c => c.Kind == kind));

    private static double Ticks(long ticks) => ticks / 100.0;
}
