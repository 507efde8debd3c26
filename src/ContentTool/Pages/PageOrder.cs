/*
 * Compares two names from the left, a run of digits against a run of digits by value and other
 * characters one by one by character code, and falls back on the whole names when that finds no
 * difference.
 */
namespace ContentTool.Pages;

/// <summary>File names in the order a reader expects: runs of digits by their value, so page-2 comes before page-10.</summary>
internal sealed class PageOrder : IComparer<string>
{
    public static readonly PageOrder Instance = new();

    public int Compare(string? x, string? y)
    {
        if (x is null || y is null)
        {
            return string.CompareOrdinal(x, y);
        }

        int i = 0, j = 0;
        while (i < x.Length && j < y.Length)
        {
            if (char.IsAsciiDigit(x[i]) && char.IsAsciiDigit(y[j]))
            {
                var (a, nextI) = Digits(x, i);
                var (b, nextJ) = Digits(y, j);
                // Comparing the length without leading zeros, then the digits, needs no number
                // type, so long runs cannot overflow: 2 is shorter than 10 and comes first, while
                // 007 and 7 are equal.
                var byValue = a.TrimStart('0').Length != b.TrimStart('0').Length
                    ? a.TrimStart('0').Length.CompareTo(b.TrimStart('0').Length)
                    : string.CompareOrdinal(a.TrimStart('0'), b.TrimStart('0'));
                if (byValue != 0)
                {
                    return byValue;
                }

                (i, j) = (nextI, nextJ);
                continue;
            }

            if (x[i] != y[j])
            {
                return x[i].CompareTo(y[j]);
            }

            i++;
            j++;
        }

        // With no difference so far, the name with less left over comes first.
        var lengths = (x.Length - i).CompareTo(y.Length - j);
        // Names equal by value (page-01, page-1) still need one fixed order.
        return lengths != 0 ? lengths : string.CompareOrdinal(x, y);
    }

    private static (string Run, int End) Digits(string s, int start)
    {
        var end = start;
        while (end < s.Length && char.IsAsciiDigit(s[end]))
        {
            end++;
        }

        return (s[start..end], end);
    }
}
