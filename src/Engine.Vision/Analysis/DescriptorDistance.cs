using System.Numerics;

namespace Engine.Vision.Analysis;

/// <summary>Hamming distances between 256-bit descriptors stored four 64-bit words each.</summary>
internal static class DescriptorDistance
{
    public static int Between(ulong[] a, int i, ulong[] b, int j) =>
        BitOperations.PopCount(a[i * 4] ^ b[j * 4]) + BitOperations.PopCount(a[(i * 4) + 1] ^ b[(j * 4) + 1])
        + BitOperations.PopCount(a[(i * 4) + 2] ^ b[(j * 4) + 2]) + BitOperations.PopCount(a[(i * 4) + 3] ^ b[(j * 4) + 3]);

    /// <summary>The smallest distance from descriptor <paramref name="i"/> of <paramref name="query"/> to any of <paramref name="train"/>; 257 when it is empty.</summary>
    public static int Nearest(ulong[] query, int i, ulong[] train)
    {
        var best = 257;
        for (var j = 0; j < train.Length / 4; j++)
        {
            best = Math.Min(best, Between(query, i, train, j));
        }

        return best;
    }
}
