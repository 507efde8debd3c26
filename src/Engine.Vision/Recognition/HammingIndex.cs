using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Vision.Recognition;

/// <summary>
/// Locality-sensitive hashing over 256-bit descriptors: several tables, each keyed by its own few
/// bits of the descriptor, looked up at the query's key and at every key one bit away (multi-probe).
/// A descriptor close to the query agrees with it on most bits, so it shares a probed bucket in some
/// table with high probability; only the few descriptors in those buckets are compared. The keys grow
/// with the logarithm of the number of descriptors, so buckets stay small and the work per query stays
/// about the same however many pages there are. Each table keeps its own copy of the descriptors
/// and their pages in bucket order: a bucket is then read front to back, where looking each member
/// up in the shared arrays missed the cache twice per member (about 70 ns each, three quarters of a
/// detection at 100 pages).
/// </summary>
internal sealed class HammingIndex
{
    private const int Tables = 8;
    private const int TargetBucket = 4;

    private readonly int m_KeyBits;
    private readonly int[][] m_BitPositions;
    private readonly int[][] m_BucketStart;
    private readonly int[][] m_Members;
    private readonly ulong[][] m_Words;
    private readonly int[][] m_PageOf;

    /// <param name="train">The descriptors, four words each.</param>
    /// <param name="pageOf">The page of each descriptor.</param>
    public HammingIndex(ulong[] train, int[] pageOf, int seed = 7)
    {
        var count = train.Length / 4;
        m_KeyBits = Math.Clamp((int)Math.Round(Math.Log2(Math.Max(1, count) / (double)TargetBucket)), 6, 18);
        var random = new Random(seed);
        m_BitPositions = new int[Tables][];
        m_BucketStart = new int[Tables][];
        m_Members = new int[Tables][];
        m_Words = new ulong[Tables][];
        m_PageOf = new int[Tables][];
        var keys = new int[count];
        for (var table = 0; table < Tables; table++)
        {
            m_BitPositions[table] = Enumerable.Range(0, 256).OrderBy(_ => random.Next()).Take(m_KeyBits).ToArray();
            var starts = new int[(1 << m_KeyBits) + 1];
            for (var t = 0; t < count; t++)
            {
                keys[t] = Key(train, t, m_BitPositions[table]);
                starts[keys[t] + 1]++;
            }

            for (var k = 0; k < 1 << m_KeyBits; k++)
            {
                starts[k + 1] += starts[k];
            }

            var members = new int[count];
            var fill = (int[])starts.Clone();
            for (var t = 0; t < count; t++)
            {
                members[fill[keys[t]]++] = t;
            }

            var words = new ulong[count * 4];
            var pages = new int[count];
            for (var m = 0; m < count; m++)
            {
                Array.Copy(train, members[m] * 4, words, m * 4, 4);
                pages[m] = pageOf[members[m]];
            }

            m_BucketStart[table] = starts;
            m_Members[table] = members;
            m_Words[table] = words;
            m_PageOf[table] = pages;
        }
    }

    /// <summary>
    /// The nearest and second-nearest distances among the indexed descriptors that share a probed
    /// bucket with query <paramref name="q"/> and whose page is asked for.
    /// </summary>
    public void Nearest(bool[] pages, ReadOnlySpan<ulong> query, int q, ref int first, ref int second, ref int firstIndex)
    {
        var q0 = query[q * 4];
        var q1 = query[(q * 4) + 1];
        var q2 = query[(q * 4) + 2];
        var q3 = query[(q * 4) + 3];
        int f = first, s = second, fi = firstIndex;
        for (var table = 0; table < Tables; table++)
        {
            var key = Key(query, q, m_BitPositions[table]);
            var starts = m_BucketStart[table];
            var members = m_Members[table];
            var pageOf = m_PageOf[table];
            ref var words = ref MemoryMarshal.GetArrayDataReference(m_Words[table]);
            for (var flip = -1; flip < m_KeyBits; flip++)
            {
                var probe = flip < 0 ? key : key ^ (1 << flip);
                for (var m = starts[probe]; m < starts[probe + 1]; m++)
                {
                    var t = members[m];
                    // The same descriptor found through another table must not count as its own runner-up.
                    if (t == fi || !pages[pageOf[m]])
                    {
                        continue;
                    }

                    ref var row = ref Unsafe.Add(ref words, m * 4);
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
            }
        }

        first = f;
        second = s;
        firstIndex = fi;
    }

    private static int Key(ReadOnlySpan<ulong> words, int index, int[] positions)
    {
        var key = 0;
        for (var b = 0; b < positions.Length; b++)
        {
            var position = positions[b];
            key |= (int)((words[(index * 4) + (position >> 6)] >> (position & 63)) & 1) << b;
        }

        return key;
    }
}
