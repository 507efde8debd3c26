namespace VisionBench;

/// <summary>Visible frames of the filmed page, those with a pose, and the corner errors (max over the four corners, % of the frame's diagonal).</summary>
internal sealed class RealWorldTally
{
    public int Visible { get; set; }

    public int WithPose { get; set; }

    public List<double> CornerErrors { get; } = [];

    public double Recall => Visible == 0 ? double.NaN : WithPose / (double)Visible;

    public static RealWorldTally Sum(IEnumerable<RealWorldTally> tallies)
    {
        var sum = new RealWorldTally();
        foreach (var tally in tallies)
        {
            sum.Visible += tally.Visible;
            sum.WithPose += tally.WithPose;
            sum.CornerErrors.AddRange(tally.CornerErrors);
        }

        return sum;
    }
}
