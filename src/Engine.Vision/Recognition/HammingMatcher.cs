using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Vision.Analysis;
using OpenCvSharp;

namespace Engine.Vision.Recognition;

/// <summary>
/// Two nearest neighbours by Hamming distance of every frame descriptor among the pages'
/// descriptors, with the ratio test. A few pages are searched through, a plain loop over 64-bit
/// words with the POPCNT instruction (OpenCV's own matchers are an order of magnitude slower in
/// this build); past <see cref="IndexedFrom"/> descriptors a <see cref="HammingIndex"/> narrows each
/// search to a few candidates, so matching does not grow with the number of pages.
/// </summary>
internal sealed class HammingMatcher
{
    private const float Ratio = 0.8f;
    private const int MaxDistance = 80;

    /// <summary>About ten pages' features: below it searching all is as quick as looking up the index.</summary>
    public const int IndexedFrom = 7000;

    private readonly ulong[] m_Train;
    private readonly int[] m_PageStart;
    private readonly int[] m_PageOf;
    private readonly HammingIndex? m_Index;

    /// <param name="pages">Each page's descriptors, four words each.</param>
    /// <param name="indexed">Whether a large set of pages may be searched through an index.</param>
    public HammingMatcher(IReadOnlyList<ulong[]> pages, bool indexed = true)
    {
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

        m_PageOf = new int[m_PageStart[^1]];
        for (var p = 0; p < pages.Count; p++)
        {
            Array.Fill(m_PageOf, p, m_PageStart[p], m_PageStart[p + 1] - m_PageStart[p]);
        }

        m_Index = indexed && m_PageOf.Length >= IndexedFrom ? new HammingIndex(m_Train, m_PageOf) : null;
    }

    public int PageCount => m_PageStart.Length - 1;

    /// <summary>
    /// For each query descriptor, the index of its nearest neighbour among the pages asked for when
    /// that one is clearly nearer than the second nearest, else -1. Features common to several pages
    /// (letters, rules) fall out, which keeps the wrong pages' match lists short. Runs on the calling
    /// thread, so the extractor can match each tile as soon as it has it.
    /// </summary>
    public int[] Nearest(ReadOnlySpan<ulong> query, bool[] pages)
    {
        var best = new int[query.Length / 4];
        for (var q = 0; q < best.Length; q++)
        {
            var (first, second, firstIndex) = NearestTwo(query, q, pages);
            best[q] = firstIndex >= 0 && first <= MaxDistance && first < Ratio * second ? firstIndex : -1;
        }

        return best;
    }

    /// <summary>
    /// As <see cref="Nearest(ReadOnlySpan{ulong}, bool[])"/>, but a nearest neighbour that fails only the ratio
    /// test is kept as a vote for its page, coded as -2 - its index (-1 still means none within reach).
    /// Pages printed from one template share much of their look, so across 100 pages the runner-up
    /// is often another page's copy of the same feature: such a feature still says which page is
    /// likely, and <see cref="MatchPage"/> then judges it against that page's own features alone.
    /// </summary>
    public int[] NearestWithVotes(ReadOnlySpan<ulong> query, bool[] pages)
    {
        var best = new int[query.Length / 4];
        for (var q = 0; q < best.Length; q++)
        {
            var (first, second, firstIndex) = NearestTwo(query, q, pages);
            best[q] = firstIndex < 0 || first > MaxDistance ? -1 : first < Ratio * second ? firstIndex : -2 - firstIndex;
        }

        return best;
    }

    /// <summary>The distances of query descriptor <paramref name="q"/>'s two nearest neighbours among the pages asked for, and the nearest one's index (-1 for none).</summary>
    private (int First, int Second, int FirstIndex) NearestTwo(ReadOnlySpan<ulong> query, int q, bool[] pages)
    {
        int first = 257, second = 257, firstIndex = -1;
        if (m_Index is not null)
        {
            m_Index.Nearest(pages, query, q, ref first, ref second, ref firstIndex);
            return (first, second, firstIndex);
        }

        for (var p = 0; p < PageCount; p++)
        {
            if (pages[p])
            {
                Nearest(query, q, m_PageStart[p], m_PageStart[p + 1], ref first, ref second, ref firstIndex);
            }
        }

        return (first, second, firstIndex);
    }

    /// <summary>Per page, the frame features whose nearest neighbour (ratio test passed or not) lies on it; see <see cref="NearestWithVotes"/>.</summary>
    public int[] Votes(int[] best)
    {
        var votes = new int[PageCount];
        foreach (var b in best)
        {
            if (b != -1)
            {
                votes[m_PageOf[b >= 0 ? b : -2 - b]]++;
            }
        }

        return votes;
    }

    /// <summary>
    /// The frame features whose nearest neighbour lies on this page (ratio test passed or not, see
    /// <see cref="NearestWithVotes"/>), judged again against this page's features alone with the
    /// ratio test among them: what tells this page's spots apart, whatever other pages hold. The
    /// runner-up must lie elsewhere on the page: a page holds the same spot more than once (seen
    /// face-on and tilted, or on two pyramid levels), and one spot cannot be mistaken for itself.
    /// </summary>
    /// <param name="spots">Where each of the page's features lies on it.</param>
    public List<(int Query, int Train)> MatchPage(ulong[] query, int[] best, int page, Point2f[] spots)
    {
        var matches = new List<(int, int)>();
        var start = m_PageStart[page];
        var end = m_PageStart[page + 1];
        for (var q = 0; q < best.Length; q++)
        {
            var b = best[q] >= 0 ? best[q] : -2 - best[q];
            if (best[q] == -1 || b < start || b >= end)
            {
                continue;
            }

            int first = 257, second = 257, firstIndex = -1;
            Nearest(query, q, start, end, ref first, ref second, ref firstIndex);
            if (firstIndex >= 0 && first <= MaxDistance && first >= Ratio * second)
            {
                second = NearestElsewhere(query, q, start, spots, spots[firstIndex - start]);
            }

            if (firstIndex >= 0 && first <= MaxDistance && first < Ratio * second)
            {
                matches.Add((q, firstIndex - start));
            }
        }

        return matches;
    }

    /// <summary>The matches of <see cref="Nearest(ReadOnlySpan{ulong}, bool[])"/> as (query, feature of the page) pairs per page.</summary>
    public List<(int Query, int Train)>[] ByPage(int[] best)
    {
        var result = new List<(int, int)>[PageCount];
        for (var p = 0; p < PageCount; p++)
        {
            result[p] = [];
        }

        for (var q = 0; q < best.Length; q++)
        {
            if (best[q] >= 0)
            {
                var page = m_PageOf[best[q]];
                result[page].Add((q, best[q] - m_PageStart[page]));
            }
        }

        return result;
    }

    /// <summary>The nearest distance from query <paramref name="q"/> to the page's features that lie away from <paramref name="spot"/>.</summary>
    private int NearestElsewhere(ulong[] query, int q, int start, Point2f[] spots, Point2f spot)
    {
        const float Apart = 5;
        var nearest = 257;
        for (var t = 0; t < spots.Length; t++)
        {
            if (Math.Abs(spots[t].X - spot.X) >= Apart || Math.Abs(spots[t].Y - spot.Y) >= Apart)
            {
                nearest = Math.Min(nearest, DescriptorDistance.Between(query, q, m_Train, start + t));
            }
        }

        return nearest;
    }

    /// <summary>Updates the nearest and second-nearest distances with the train features in [start, end).</summary>
    private void Nearest(ReadOnlySpan<ulong> query, int q, int start, int end, ref int first, ref int second, ref int firstIndex)
    {
        ref var train = ref MemoryMarshal.GetArrayDataReference(m_Train);
        ref var own = ref Unsafe.Add(ref MemoryMarshal.GetReference(query), q * 4);
        var q0 = own;
        var q1 = Unsafe.Add(ref own, 1);
        var q2 = Unsafe.Add(ref own, 2);
        var q3 = Unsafe.Add(ref own, 3);
        int f = first, s = second, fi = firstIndex;
        for (var t = start; t < end; t++)
        {
            ref var row = ref Unsafe.Add(ref train, t * 4);
            var d = BitOperations.PopCount(q0 ^ row) + BitOperations.PopCount(q1 ^ Unsafe.Add(ref row, 1))
                + BitOperations.PopCount(q2 ^ Unsafe.Add(ref row, 2)) + BitOperations.PopCount(q3 ^ Unsafe.Add(ref row, 3));
            if (d < s)
            {
                if (d < f)
                {
                    s = f;
                    f = d;
                    fi = t;
                }
                else
                {
                    s = d;
                }
            }
        }

        first = f;
        second = s;
        firstIndex = fi;
    }
}
