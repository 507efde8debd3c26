using System.Numerics;

namespace Engine.Vision.Recognition;

/// <summary>
/// Two nearest neighbours by Hamming distance of every frame descriptor among each page's
/// descriptors, with the ratio test per page. A plain loop over 64-bit words with the POPCNT
/// instruction; OpenCV's own matchers are an order of magnitude slower in this build.
/// </summary>
internal sealed class HammingMatcher
{
    private const int Chunk = 48;
    private const float Ratio = 0.8f;
    private const int MaxDistance = 80;

    private readonly WorkerPool m_Pool;
    private readonly ulong[] m_Train;
    private readonly int[] m_PageStart;

    /// <param name="pages">Each page's descriptors, four words each.</param>
    public HammingMatcher(WorkerPool pool, IReadOnlyList<ulong[]> pages)
    {
        m_Pool = pool;
        m_PageStart = new int[pages.Count + 1];
        for (var p = 0; p < pages.Count; p++)
        {
            m_PageStart[p + 1] = m_PageStart[p] + (pages[p].Length / 4);
        }

        m_Train = new ulong[m_PageStart[^1] * 4];
        for (var p = 0; p < pages.Count; p++)
        {
            pages[p].CopyTo(m_Train, m_PageStart[p] * 4);
        }
    }

    public int PageCount => m_PageStart.Length - 1;

    /// <summary>For each page asked for, the (frame index, page feature index) pairs that pass the ratio test.</summary>
    public List<(int Query, int Train)>[] Match(ulong[] query, bool[] pages)
    {
        var queries = query.Length / 4;
        var pageCount = PageCount;
        var best = new int[queries * pageCount];
        m_Pool.Run((queries + Chunk - 1) / Chunk, chunk =>
        {
            var end = Math.Min(queries, (chunk + 1) * Chunk);
            for (var q = chunk * Chunk; q < end; q++)
            {
                var q0 = query[q * 4];
                var q1 = query[(q * 4) + 1];
                var q2 = query[(q * 4) + 2];
                var q3 = query[(q * 4) + 3];
                for (var p = 0; p < pageCount; p++)
                {
                    best[(q * pageCount) + p] = pages[p] ? Nearest(q0, q1, q2, q3, m_PageStart[p], m_PageStart[p + 1]) : -1;
                }
            }
        });

        var result = new List<(int, int)>[pageCount];
        for (var p = 0; p < pageCount; p++)
        {
            result[p] = [];
        }

        for (var q = 0; q < queries; q++)
        {
            for (var p = 0; p < pageCount; p++)
            {
                var train = best[(q * pageCount) + p];
                if (train >= 0)
                {
                    result[p].Add((q, train - m_PageStart[p]));
                }
            }
        }

        return result;
    }

    /// <summary>The nearest train feature in [start, end) when it is clearly nearer than the second, else -1.</summary>
    private int Nearest(ulong q0, ulong q1, ulong q2, ulong q3, int start, int end)
    {
        var train = m_Train;
        int first = 257, second = 257, firstIndex = -1;
        for (var t = start; t < end; t++)
        {
            var i = t * 4;
            var d = BitOperations.PopCount(q0 ^ train[i]) + BitOperations.PopCount(q1 ^ train[i + 1])
                + BitOperations.PopCount(q2 ^ train[i + 2]) + BitOperations.PopCount(q3 ^ train[i + 3]);
            if (d < second)
            {
                if (d < first)
                {
                    second = first;
                    first = d;
                    firstIndex = t;
                }
                else
                {
                    second = d;
                }
            }
        }

        return firstIndex >= 0 && first <= MaxDistance && first < Ratio * second ? firstIndex : -1;
    }
}
