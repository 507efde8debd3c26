using System.Collections.Concurrent;

namespace ContentServer.Faults;

/// <summary>
/// Faults tests switch on per request path (the exact decoded path, such as "/storage/Android/brochure").
/// Safe to change from any thread while requests run; a request reads the rule once when it arrives.
/// </summary>
public sealed class ServerFaults
{
    private readonly ConcurrentDictionary<string, FaultRule> m_Rules = new(StringComparer.Ordinal);

    /// <summary>Where a test holds a publish or rollback, so another node's change comes between in a known order.</summary>
    public Releases.ReleaseSteps Releases { get; } = new();

    public void Set(string path, FaultRule rule) => m_Rules[path] = rule;

    public void RespondWithStatus(string path, int statusCode) => Change(path, r => r with { StatusCode = statusCode });

    public void DelayResponse(string path, int milliseconds) => Change(path, r => r with { DelayMilliseconds = milliseconds });

    public void CutBodyAfter(string path, long bytes) => Change(path, r => r with { CutAfterBytes = bytes });

    public void OmitContentLength(string path) => Change(path, r => r with { OmitContentLength = true });

    /// <summary>Responses on <paramref name="path"/> send <paramref name="bytes"/> body bytes and then wait for the returned gate.</summary>
    public FaultGate HoldBodyAfter(string path, long bytes)
    {
        var gate = new FaultGate();
        Change(path, r => r with { HoldAfterBytes = bytes, Gate = gate });
        return gate;
    }

    public FaultRule? Find(string path) => m_Rules.TryGetValue(path, out var rule) ? rule : null;

    public void Clear(string path) => m_Rules.TryRemove(path, out _);

    public void Clear() => m_Rules.Clear();

    private void Change(string path, Func<FaultRule, FaultRule> change) =>
        m_Rules.AddOrUpdate(path, _ => change(new FaultRule()), (_, old) => change(old));
}
