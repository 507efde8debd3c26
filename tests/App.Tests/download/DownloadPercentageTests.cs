/*
 * Checks the arithmetic behind progress reports, with no server or world involved. Compute turns
 * two byte counts into a whole percentage, or null without a total. Next takes the last reported
 * value as well and yields a percentage only when it has risen. ContentLengthText.Parse reads a
 * length header as a byte count and falls back to 0.
 */
using Download;

namespace App.Tests.Download;

public class DownloadPercentageTests
{
    /// <summary>
    /// As a float, 57/100 is slightly less than 0.57, so multiplying by 100 and flooring gives 56,
    /// while Compute must give 57.
    /// </summary>
    [Theory]
    [InlineData(57UL, 100UL, 56)]
    [InlineData(29UL, 100UL, 28)]
    public void a_ratio_just_below_a_whole_percentage_counts_as_that_percentage(ulong downloaded, ulong total, int binaryFloor)
    {
        // The binary floor is what the rule must not give: the ratio sits just below the round value.
        Assert.Equal(binaryFloor, (int)Math.Floor((double)((float)downloaded / total) * 100));
        Assert.Equal(binaryFloor + 1, DownloadPercentage.Compute(downloaded, total));
    }

    /// <summary>
    /// 1,500 of 4,000 is 37.5 and floors to 37. One byte short of 5,000,000,000 rounds to 1 at
    /// seven digits and gives 100 before the end. Values above 100 are not capped, and a result too
    /// large for an int becomes int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(57UL, 100UL, 57)]
    [InlineData(29UL, 100UL, 29)]
    [InlineData(1_500UL, 4_000UL, 37)]
    [InlineData(2UL, 3UL, 66)]
    [InlineData(1UL, 3UL, 33)]
    [InlineData(1_250UL, 2_000UL, 62)]
    [InlineData(900UL, 4_000UL, 22)]
    [InlineData(0UL, 100UL, 0)]
    [InlineData(100UL, 100UL, 100)]
    [InlineData(150UL, 100UL, 150)]
    [InlineData(4_999_999_999UL, 5_000_000_000UL, 100)]
    [InlineData(2_500_000_000UL, 5_000_000_000UL, 50)]
    [InlineData(ulong.MaxValue, 1UL, int.MaxValue)]
    public void the_percentage_is_the_floor_of_the_seven_digit_ratio_times_100(ulong downloaded, ulong total, int expected)
    {
        Assert.Equal(expected, DownloadPercentage.Compute(downloaded, total));
    }

    /// <summary>
    /// A total of 0 gives null and not 0, whether or not bytes have arrived.
    /// </summary>
    [Theory]
    [InlineData(0UL)]
    [InlineData(1_000UL)]
    public void without_a_total_there_is_no_percentage(ulong downloaded)
    {
        Assert.Null(DownloadPercentage.Compute(downloaded, 0));
    }

    /// <summary>
    /// In the first row 0 is not above the starting value, 37 is reported, the second 37 and the 36
    /// are dropped, and 52 is reported. In the fourth, 1,510 and 1,519 of 4,000 still floor to 37.
    /// </summary>
    [Theory]
    [InlineData(100UL, new ulong[] { 0, 37, 37, 36, 52 }, new[] { 37, 52 })]
    [InlineData(100UL, new ulong[] { 0, 0, 0 }, new int[0])]
    [InlineData(100UL, new ulong[] { 57, 100, 150 }, new[] { 57, 100, 150 })]
    [InlineData(4_000UL, new ulong[] { 1_500, 1_510, 1_519, 1_600 }, new[] { 37, 40 })]
    [InlineData(0UL, new ulong[] { 10, 20 }, new int[0])]
    public void reports_rise_strictly_never_repeat_and_never_start_at_zero(ulong total, ulong[] downloadedInTurn, int[] reported)
    {
        var last = 0;
        var reports = new List<int>();
        foreach (var downloaded in downloadedInTurn)
        {
            if (DownloadPercentage.Next(last, downloaded, total) is { } p)
            {
                // The caller carries the last value, and it moves only on a report; a lower figure
                // in between must not reset it.
                last = p;
                reports.Add(p);
            }
        }

        Assert.Equal(reported, reports);
    }

    /// <summary>
    /// The largest ulong is accepted and one more counts as 0. A sign is refused even when it is a
    /// plus. A missing header gives the same 0 as a header that says 0.
    /// </summary>
    [Theory]
    [InlineData("1000", 1_000UL)]
    [InlineData("0", 0UL)]
    [InlineData("5000000000", 5_000_000_000UL)]
    [InlineData("18446744073709551615", ulong.MaxValue)]
    [InlineData(null, 0UL)]
    [InlineData("", 0UL)]
    [InlineData("twelve", 0UL)]
    [InlineData("-5", 0UL)]
    [InlineData("+5", 0UL)]
    [InlineData("1.5", 0UL)]
    [InlineData("18446744073709551616", 0UL)]
    public void a_content_length_is_an_unsigned_decimal_and_anything_else_counts_0(string? header, ulong expected)
    {
        Assert.Equal(expected, ContentLengthText.Parse(header));
    }
}
