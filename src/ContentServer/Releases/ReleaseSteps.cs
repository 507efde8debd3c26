using System.Collections.Concurrent;

namespace ContentServer.Releases;

/// <summary>
/// Holds the next publish or rollback that reaches a <see cref="ReleaseStep"/> until a test lets it go, so
/// "another node pruned it meanwhile" is a state a test reaches by order, not by racing timings.
/// Nothing is held unless a test asks; only the first arrival at a step is held.
/// </summary>
public sealed class ReleaseSteps
{
    /// <summary>A held operation goes on by itself after this, so a test that forgets one cannot wedge the server.</summary>
    private static readonly TimeSpan s_LongestHold = TimeSpan.FromSeconds(60);

    private readonly ConcurrentDictionary<ReleaseStep, ReleaseHold> m_Holds = new();

    /// <summary>Holds the next operation reaching <paramref name="step"/>.</summary>
    public ReleaseHold HoldNext(ReleaseStep step)
    {
        var hold = new ReleaseHold();
        m_Holds[step] = hold;
        return hold;
    }

    internal async Task PassAsync(ReleaseStep step)
    {
        if (m_Holds.TryRemove(step, out var hold))
        {
            hold.Reach();
            try
            {
                await hold.Released.WaitAsync(s_LongestHold).ConfigureAwait(false);
            }
            catch (TimeoutException)
            {
                // Never let go by the test: the operation goes on.
            }
        }
    }

    internal void Pass(ReleaseStep step) => PassAsync(step).GetAwaiter().GetResult();
}
