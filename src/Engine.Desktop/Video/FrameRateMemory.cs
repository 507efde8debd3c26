using System.Collections.Concurrent;
using System.Diagnostics;

namespace Engine.Desktop.Video;

/// <summary>
/// The frame rates ffprobe reported, by source, for a while: a page that comes back into view starts
/// its trailer without a second program. Only rates the probe reported are kept, never the fallback.
/// </summary>
/// <remarks>
/// Kept for minutes, not for the whole run: a publisher may replace a trailer at the same address, and
/// a rate that no longer holds would play the new one too fast or too slow.
/// </remarks>
internal sealed class FrameRateMemory(TimeSpan keep)
{
    private const int MostSources = 256;

    private readonly ConcurrentDictionary<string, (double Rate, long At)> m_Rates = new(StringComparer.Ordinal);

    public bool TryRecall(string url, out double rate)
    {
        rate = 0;
        if (!m_Rates.TryGetValue(url, out var known) || Stopwatch.GetElapsedTime(known.At) > keep)
        {
            return false;
        }

        rate = known.Rate;
        return true;
    }

    public void Remember(string url, double rate)
    {
        if (m_Rates.Count >= MostSources)
        {
            m_Rates.Clear();
        }

        m_Rates[url] = (rate, Stopwatch.GetTimestamp());
    }
}
