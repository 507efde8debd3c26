using ContentTool.Brochures;

namespace ContentTool.Demo.Brochure;

/// <summary>What a demo source is dated from, where its trailers are made and kept, and where their transcodes are kept.</summary>
internal sealed record DemoOptions(DateOnly BuildDate, TrailerEncoder Trailers, TrailerTranscoder? Transcoder = null)
{
    public static DemoOptions Today() => new(DateOnly.FromDateTime(DateTime.Now), TrailerEncoder.ForUser());

    /// <summary>Beside the trailers' own cache unless told otherwise.</summary>
    public TrailerTranscoder Transcodes => Transcoder ?? new TrailerTranscoder(Path.Combine(Path.GetDirectoryName(Trailers.CacheFolder)!, "demo-transcodes"));
}
