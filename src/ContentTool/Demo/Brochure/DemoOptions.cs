namespace ContentTool.Demo.Brochure;

/// <summary>What a demo source is dated from and where its trailers are made and kept.</summary>
internal sealed record DemoOptions(DateOnly BuildDate, TrailerEncoder Trailers)
{
    public static DemoOptions Today() => new(DateOnly.FromDateTime(DateTime.Now), TrailerEncoder.ForUser());
}
