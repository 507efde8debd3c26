/*
 * Checks the text that WorkProgress writes while counts are reported to it, both as separate lines
 * for a file and as one rewritten line for a terminal. Each test writes into a StringWriter, calls
 * Report with rising or late counts and then End, which closes the output. The tests that expect a
 * time left pass a clock they set by hand, so the estimate depends on the counts and not on how
 * fast the test runs.
 */
using ContentTool.Cli;

namespace ContentTool.Tests.Cli;

public class WorkProgressTests
{
    public static TheoryData<bool, long?, long[], string[]> Cases() => new()
    {
        // Into a file: a line per tenth passed and the last; each item takes a second on the clock, so half done is as long again.
        {
            false, 20, [0, 1, 2, 3, 10, 11, 19, 20],
            ["0 % (0 of 20 pages)", "10 % (2 of 20 pages), about 18 s left", "50 % (10 of 20 pages), about 10 s left", "95 % (19 of 20 pages), about 1 s left", "100 % (20 of 20 pages)"]
        },
        { false, 1, [0, 1], ["0 % (0 of 1 page)", "100 % (1 of 1 page)"] },

        // Long work: minutes, then hours.
        { false, 10_000, [0, 1_000, 2_000], ["0 % (0 of 10,000 pages)", "10 % (1,000 of 10,000 pages), about 2 h 30 min left", "20 % (2,000 of 10,000 pages), about 2 h 14 min left"] },

        // A total not known: the count every 300 into a file, and the count it ended at.
        { false, null, [1, 2, 299, 300, 301, 650, 700], ["1 page", "300 pages", "650 pages"] },

        // A count behind one already shown, as threads finishing out of order give, is left out.
        { false, 10, [0, 5, 3, 6], ["0 % (0 of 10 pages)", "50 % (5 of 10 pages), about 5 s left", "60 % (6 of 10 pages), about 4 s left"] },
    };

    /// <summary>
    /// Counts 3 and 11 of 20 give no line, as 15 % and 55 % lie in tenths already shown by 2 and
    /// 10.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void a_line_per_tenth_goes_into_a_file_with_the_time_left(bool terminal, long? total, long[] done, string[] shown)
    {
        using var output = new StringWriter { NewLine = "\n" };
        var now = TimeSpan.Zero;
        var progress = new WorkProgress(output, terminal, "Rating the pages", ("page", "pages"), () => now);

        foreach (var count in done)
        {
            // The clock reads as many seconds as items done, so the time left in seconds equals
            // the items left: 8,000 pages left are 133.3 minutes, rounded up to 2 h 14 min.
            now = TimeSpan.FromSeconds(count);
            progress.Report(count, total);
        }

        progress.End();

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var expected = shown.Select(s => "Rating the pages: " + s).ToList();
        if (total is null)
        {
            // The last count, 700, is just 50 past the 650 shown before it, so its line comes from
            // End and not from the step of 300.
            expected.Add($"Rating the pages: {done[^1]} pages");
        }

        Assert.Equal(expected.Count, lines.Length);
        for (var i = 0; i < lines.Length; i++)
        {
            // The start alone is compared, so a case may leave off what follows its text.
            Assert.StartsWith(expected[i], lines[i]);
        }
    }

    [Fact]
    public void on_a_terminal_one_line_is_rewritten_and_a_shorter_one_leaves_no_tail()
    {
        using var output = new StringWriter { NewLine = "\n" };
        var now = TimeSpan.Zero;
        var progress = new WorkProgress(output, rewrite: true, "Checking the footage", ("frame", "frames"), () => now);

        progress.Report(0, 4);
        now = TimeSpan.FromSeconds(2);
        progress.Report(2, 4);
        progress.Report(4, 4);
        progress.End();

        const string half = "Checking the footage: 50 % (2 of 4 frames), about 2 s left";
        const string all = "Checking the footage: 100 % (4 of 4 frames)";
        // Each text begins with a carriage return and overwrites the one before. The last is 43
        // characters against 58, so it needs 15 spaces to wipe out the old time left.
        Assert.Equal($"\rChecking the footage: 0 % (0 of 4 frames)\r{half}\r{all.PadRight(half.Length)}\n", output.ToString());
    }

    [Fact]
    public void a_count_without_a_total_is_rewritten_every_few_items_and_shown_as_it_ended()
    {
        using var output = new StringWriter { NewLine = "\n" };
        var progress = new WorkProgress(output, rewrite: true, "Checking the footage", ("frame", "frames"), elapsed: null);

        progress.Report(10, null);
        progress.Report(25, null);
        progress.Report(27, null);
        progress.End();

        // The 27 appears once, although the last report and End both concern it.
        Assert.Equal("\rChecking the footage: 10 frames\rChecking the footage: 25 frames\rChecking the footage: 27 frames\n", output.ToString());
    }

    /// <summary>
    /// Parts of a unit round up: 61 s is 2 min, and 5,000 s is 83.3 minutes, hence 84, or 1 h 24
    /// min.
    /// </summary>
    [Theory]
    [InlineData(0.2, "1 s")]
    [InlineData(59, "59 s")]
    [InlineData(61, "2 min")]
    [InlineData(3_540, "59 min")]
    [InlineData(3_600, "1 h 0 min")]
    [InlineData(5_000, "1 h 24 min")]
    public void the_time_left_is_in_seconds_then_minutes_then_hours(double seconds, string shown)
    {
        Assert.Equal(shown, WorkProgress.Duration(TimeSpan.FromSeconds(seconds)));
    }
}
