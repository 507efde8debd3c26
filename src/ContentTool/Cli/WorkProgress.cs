using System.Diagnostics;
using System.Globalization;

namespace ContentTool.Cli;

/// <summary>
/// The console's view of a long piece of work: how much of it is done, of how much, and about how long
/// the rest will take. On a terminal one line is rewritten as each whole percent passes; into a file or
/// a pipe a line is written per tenth, so a log stays short. When the total is not known the count alone
/// is shown: rewritten every <see cref="TerminalStep"/> items on a terminal, written every
/// <c>fileStep</c> items into a file, and once more at the end.
/// </summary>
internal sealed class WorkProgress
{
    /// <summary>Items between two rewrites of a line whose total is not known.</summary>
    public const int TerminalStep = 10;

    // An estimate from less work than this swings wildly, so none is shown before it.
    private static readonly TimeSpan s_LeastForEstimate = TimeSpan.FromSeconds(1);

    private readonly Lock m_Lock = new();
    private readonly TextWriter m_Output;
    private readonly bool m_Rewrite;
    private readonly string m_Label;
    private readonly (string One, string Many) m_Unit;
    private readonly Func<TimeSpan>? m_Elapsed;
    private readonly long m_FileStep;
    private long m_Done = -1;
    private long? m_Total;
    private int m_ShownPercent = -1;
    private long m_ShownDone = -1;
    private int m_LineLength;
    private bool m_LineOpen;

    /// <param name="rewrite">True for a terminal: the line is rewritten in place.</param>
    /// <param name="label">What is being done, such as "Rating the pages"; it starts every line.</param>
    /// <param name="unit">What is counted, for one and for more.</param>
    /// <param name="elapsed">The time the work has taken so far, for the time left; null shows none.</param>
    /// <param name="fileStep">Items between two lines into a file when the total is not known.</param>
    public WorkProgress(TextWriter output, bool rewrite, string label, (string One, string Many) unit, Func<TimeSpan>? elapsed, long fileStep = 300)
    {
        m_Output = output;
        m_Rewrite = rewrite;
        m_Label = label;
        m_Unit = unit;
        m_Elapsed = elapsed;
        m_FileStep = Math.Max(1, fileStep);
    }

    /// <summary>
    /// Progress on <paramref name="output"/> with the time left measured from now: rewritten in place
    /// when that is the console and the console is a terminal, a line per tenth otherwise.
    /// </summary>
    public static WorkProgress For(TextWriter output, string label, (string One, string Many) unit, long fileStep = 300)
    {
        var clock = Stopwatch.StartNew();
        return new WorkProgress(output, IsTerminal(output), label, unit, () => clock.Elapsed, fileStep);
    }

    /// <summary>Whether <paramref name="output"/> is the console's own output and that goes to a terminal.</summary>
    public static bool IsTerminal(TextWriter output) => ReferenceEquals(output, Console.Out) && !Console.IsOutputRedirected;

    /// <summary>
    /// Called as the work goes on, from any thread, with the items done so far and all there are (null
    /// when not known; 0 counts as all done). A count lower than one already shown, as threads finishing
    /// out of order report, is left out.
    /// </summary>
    public void Report(long done, long? total)
    {
        lock (m_Lock)
        {
            if (done < m_Done)
            {
                return;
            }

            m_Done = done;
            m_Total = total;
            if (total is { } all)
            {
                var percent = all <= 0 ? 100 : (int)Math.Clamp(done * 100 / all, 0, 100);
                var step = m_Rewrite ? percent : percent / 10;
                if (m_ShownPercent >= 0 && step <= (m_Rewrite ? m_ShownPercent : m_ShownPercent / 10))
                {
                    return;
                }

                m_ShownPercent = percent;
                Show(Line(done, all, percent), ends: percent == 100);
            }
            else
            {
                var step = m_Rewrite ? TerminalStep : m_FileStep;
                if (m_ShownDone >= 0 && done / step <= m_ShownDone / step)
                {
                    return;
                }

                m_ShownDone = done;
                Show(Line(done), ends: false);
            }
        }
    }

    /// <summary>The same for work that counts in whole numbers, such as the rater's (done, total): it fits an <c>Action&lt;int, int&gt;</c>.</summary>
    public void Report(int done, int total) => Report(done, (long?)total);

    /// <summary>
    /// Ends the work's progress: a count without a total is shown once more as it ended, and a
    /// rewritten line that stopped short of its end (a refused upload, a failed check) is ended, so what
    /// follows starts on a line of its own.
    /// </summary>
    public void End()
    {
        lock (m_Lock)
        {
            if (m_Total is null && m_Done >= 0 && m_ShownDone != m_Done)
            {
                m_ShownDone = m_Done;
                Show(Line(m_Done), ends: false);
            }

            if (m_LineOpen)
            {
                m_Output.WriteLine();
                m_Output.Flush();
                m_LineOpen = false;
            }
        }
    }

    private string Line(long done, long total, int percent) =>
        string.Create(CultureInfo.InvariantCulture, $"{m_Label}: {percent} % ({done:N0} of {total:N0} {(total == 1 ? m_Unit.One : m_Unit.Many)}){TimeLeft(done, total)}");

    private string Line(long done) =>
        string.Create(CultureInfo.InvariantCulture, $"{m_Label}: {done:N0} {(done == 1 ? m_Unit.One : m_Unit.Many)}");

    private string TimeLeft(long done, long total)
    {
        if (m_Elapsed is null || done <= 0 || done >= total)
        {
            return string.Empty;
        }

        var elapsed = m_Elapsed();
        return elapsed < s_LeastForEstimate ? string.Empty : $", about {Duration(elapsed * ((total - done) / (double)done))} left";
    }

    /// <summary>Seconds under a minute, whole minutes (rounded up) under an hour, then hours and minutes.</summary>
    public static string Duration(TimeSpan span)
    {
        var seconds = (long)Math.Ceiling(span.TotalSeconds);
        if (seconds < 60)
        {
            return string.Create(CultureInfo.InvariantCulture, $"{Math.Max(1, seconds)} s");
        }

        var minutes = (seconds + 59) / 60;
        return minutes < 60
            ? string.Create(CultureInfo.InvariantCulture, $"{minutes} min")
            : string.Create(CultureInfo.InvariantCulture, $"{minutes / 60} h {minutes % 60} min");
    }

    private void Show(string line, bool ends)
    {
        if (m_Rewrite)
        {
            // A shorter line than the last leaves no tail of the last one behind.
            m_Output.Write("\r" + line.PadRight(m_LineLength));
            m_LineLength = line.Length;
            m_LineOpen = !ends;
            if (ends)
            {
                m_Output.WriteLine();
                m_LineLength = 0;
            }
        }
        else
        {
            m_Output.WriteLine(line);
        }

        m_Output.Flush();
    }
}
