namespace ServerBench;

/// <summary>What one measurement saw: answered requests, failures, and the latency of each answered one.</summary>
internal sealed record LoadResult(long Requests, long Failures, double Seconds, double P50Milliseconds, double P99Milliseconds)
{
    public double PerSecond => Requests / Seconds;
}
