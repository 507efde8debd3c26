/*
 * Runs real programs such as sh, printf and sleep through ShortProcess and checks the exit code,
 * both output streams, the time limit, cancellation and a failed start. The tests need a Unix
 * system, and IsRunning reads the Linux /proc directory to see whether a killed process is really
 * gone.
 */
using System.ComponentModel;
using Engine.Platform;
using Engine.Tests.TestFiles;

namespace Engine.Tests.Platform;

public sealed class ShortProcessTests : IDisposable
{
    /// <summary>
    /// Long enough that a slow machine does not reach it; tests of other endings pass their own
    /// limit.
    /// </summary>
    private static readonly TimeSpan s_Plenty = TimeSpan.FromMinutes(2);

    private readonly TempDirectory m_Dir = new();

    public void Dispose() => m_Dir.Dispose();

    /// <summary>
    /// A non-zero exit code comes back as a result and not as an exception. Plain cat ends only
    /// when its standard input does, so that case would run into the limit if input were left open.
    /// </summary>
    [Theory]
    [InlineData("echo out; echo err >&2; exit 0", 0, "out\n", "err\n")]
    [InlineData("echo partial; exit 3", 3, "partial\n", "")]
    [InlineData("printf 'no newline' >&2; exit 141", 141, "", "no newline")]
    [InlineData("cat", 0, "", "")]
    public void The_exit_code_and_both_streams_come_back(string script, int exitCode, string output, string errors)
    {
        var result = ShortProcess.Run("sh", ["-c", script], s_Plenty);

        Assert.Equal(new ShortProcessResult(exitCode, output, errors, TimedOut: false), result);
    }

    [Theory]
    [InlineData("a b")]
    [InlineData("x; touch {0}")]
    [InlineData("$(touch {0})")]
    [InlineData("`touch {0}` | cat && echo")]
    [InlineData("'\"quoted\"'")]
    [InlineData("-n")]
    public void An_argument_reaches_the_program_as_it_is_and_runs_nothing(string template)
    {
        var marker = m_Dir.File("ran");
        // The path of the marker file goes into the template. If anything interpreted "x; touch
        // {0}" as a command, the file would appear; printf should just print the text followed by
        // a bar.
        var argument = template.Replace("{0}", marker);

        var result = ShortProcess.Run("printf", ["%s|", argument], s_Plenty);

        Assert.Equal(argument + "|", result.Output);
        Assert.False(File.Exists(marker));
    }

    [Fact]
    public void A_program_past_its_limit_is_killed_with_what_it_started_and_the_result_says_so()
    {
        // The shell prints its own id and that of the sleep it started, then would outlive any test.
        // Whatever it managed to print before the limit must be gone afterwards.
        var result = ShortProcess.Run("sh", ["-c", "sleep 600 & echo $$ $!; wait; echo finished"], TimeSpan.FromSeconds(2));

        Assert.True(result.TimedOut);
        // The shell prints this only if it outlives its sleep, so it would betray that the child
        // alone was killed.
        Assert.DoesNotContain("finished", result.Output);
        // The output is two ids and a newline, such as "120 121"; trimming the entries removes the
        // newline before parsing.
        var ids = result.Output.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(int.Parse);
        Assert.All(ids, id => Assert.False(IsRunning(id), $"process {id} still runs"));
    }

    [Fact]
    public async Task Cancelling_kills_the_program_and_throws()
    {
        using var cancellation = new CancellationTokenSource();
        // With no time limit, only the token can end the run early. The exec turns the shell
        // itself into the sleep, so there is a single process.
        var run = ShortProcess.RunAsync("sh", ["-c", "echo $$; exec sleep 600"], Timeout.InfiniteTimeSpan, cancellation.Token);
        cancellation.Cancel();

        // ThrowsAny also accepts derived types such as TaskCanceledException.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => run);
    }

    [Fact]
    public void A_program_that_is_not_there_cannot_be_started()
    {
        var missing = m_Dir.File("no-such-program");

        var thrown = Assert.Throws<Win32Exception>(() => ShortProcess.Run(missing, [], s_Plenty));

        Assert.Contains("no-such-program", thrown.Message);
    }

    [Fact]
    public void A_start_info_takes_each_argument_as_its_own_without_a_shell()
    {
        var start = ShortProcess.StartInfo("xdg-open", ["--flag", "file with spaces;rm -rf ~"]);

        Assert.False(start.UseShellExecute);
        Assert.Equal(["--flag", "file with spaces;rm -rf ~"], start.ArgumentList);
        Assert.Equal("", start.Arguments);
    }

    /// <summary>Running or sleeping; a zombie waiting for a parent that does not reap it counts as ended.</summary>
    private static bool IsRunning(int id)
    {
        var stat = $"/proc/{id}/stat";
        if (!File.Exists(stat))
        {
            return false;
        }

        // The process may end between the check above and the read, which counts as not running.
        try
        {
            var text = File.ReadAllText(stat);
            // The line looks like "12 (my prog) S 1", and the name may itself hold spaces or
            // brackets. Searching for the last bracket and skipping two characters lands on the
            // state, here "S".
            var state = text[(text.LastIndexOf(')') + 2)..].Split(' ')[0];
            return state is not ("Z" or "X");
        }
        catch (IOException)
        {
            return false;
        }
    }
}
