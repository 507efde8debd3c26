/*
 * Feeds byte counts to an UploadProgress over a StringWriter and compares the text it wrote, which
 * pins both the wording and the moments at which it writes. The theory takes its rows from the
 * table, where each one gives the mode, the total, the counts to report and the messages that
 * should come out. A separate fact covers an upload that ends before its total.
 */
using ContentTool.Publishing;

namespace ContentTool.Tests.Publishing;

public class UploadProgressTests
{
    private const string Prefix = "Uploading the release: ";

    public static TheoryData<bool, long, long[], string[]> Cases() => new()
    {
        // Into a file: a line per tenth passed, however the pieces fall, and always the last one.
        { false, 1000, [0, 50, 99, 100, 150, 420, 999, 1000], ["0 % (0 of 1,000 bytes)", "10 % (100 of 1,000 bytes)", "42 % (420 of 1,000 bytes)", "99 % (999 of 1,000 bytes)", "100 % (1,000 of 1,000 bytes)"] },
        { false, 3, [0, 3], ["0 % (0 of 3 bytes)", "100 % (3 of 3 bytes)"] },
        { false, 10_000_000_000, [0, 5_000_000_000, 10_000_000_000], ["0 % (0 of 10,000,000,000 bytes)", "50 % (5,000,000,000 of 10,000,000,000 bytes)", "100 % (10,000,000,000 of 10,000,000,000 bytes)"] },

        // On a terminal: one line rewritten at each whole percent, ended at 100 %.
        { true, 200, [0, 1, 2, 3, 200], ["0 % (0 of 200 bytes)", "1 % (2 of 200 bytes)", "100 % (200 of 200 bytes)"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void the_progress_line_follows_the_bytes_sent(bool terminal, long total, long[] sent, string[] shown)
    {
        using var output = new StringWriter { NewLine = "\n" };
        var progress = new UploadProgress(output, terminal);

        foreach (var bytes in sent)
        {
            progress.Report(bytes, total);
        }

        // The terminal row has already reached 100 % here, yet the expected text holds a single
        // newline, so End must not add a second one.
        progress.End();

        // With a total of 200, a report of 1 is still 0 % and a report of 3 is still 1 %, so
        // neither appears in the expected terminal text.
        var expected = terminal
            ? string.Concat(shown.Select(s => "\r" + Prefix + s)) + "\n"
            : string.Concat(shown.Select(s => Prefix + s + "\n"));
        Assert.Equal(expected, output.ToString());
    }

    [Fact]
    public void a_terminal_line_that_stopped_short_is_ended_so_the_error_starts_on_its_own_line()
    {
        using var output = new StringWriter { NewLine = "\n" };
        var progress = new UploadProgress(output, rewrite: true);

        progress.Report(0, 100);
        progress.Report(40, 100);
        progress.End();

        Assert.EndsWith("40 % (40 of 100 bytes)\n", output.ToString());
    }
}
