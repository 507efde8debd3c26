using System.Globalization;

namespace ContentTool.Publishing;

/// <summary>
/// The console's view of an upload: how much of the archive has gone out. On a terminal one line is
/// rewritten as each whole percent passes; into a file or a pipe a line is written per tenth, so a log
/// stays short. It names bytes only, never the server's address or the token.
/// </summary>
internal sealed class UploadProgress
{
    private readonly TextWriter m_Output;
    private readonly bool m_Rewrite;
    private int m_Shown = -1;

    /// <param name="rewrite">True for a terminal: the line is rewritten in place.</param>
    public UploadProgress(TextWriter output, bool rewrite)
    {
        m_Output = output;
        m_Rewrite = rewrite;
    }

    /// <summary>A writer on the console rewrites its line unless the console's output goes elsewhere.</summary>
    public static UploadProgress For(TextWriter output) =>
        new(output, ReferenceEquals(output, Console.Out) && !Console.IsOutputRedirected);

    /// <summary>Called as bytes go out, with the bytes sent so far and the archive's length.</summary>
    public void Report(long sent, long total)
    {
        var percent = total <= 0 ? 100 : (int)Math.Clamp(sent * 100 / total, 0, 100);
        var step = m_Rewrite ? percent : percent / 10;
        if (m_Shown >= 0 && step <= (m_Rewrite ? m_Shown : m_Shown / 10))
        {
            return;
        }

        m_Shown = percent;
        var line = string.Create(CultureInfo.InvariantCulture, $"Uploading the release: {percent} % ({sent:N0} of {total:N0} bytes)");
        if (m_Rewrite)
        {
            m_Output.Write("\r" + line);
            if (percent == 100)
            {
                m_Output.WriteLine();
            }
        }
        else
        {
            m_Output.WriteLine(line);
        }

        m_Output.Flush();
    }

    /// <summary>Ends a rewritten line that stopped short of 100 % (a refused upload), so what follows starts on a line of its own.</summary>
    public void End()
    {
        if (m_Rewrite && m_Shown is >= 0 and < 100)
        {
            m_Output.WriteLine();
            m_Output.Flush();
        }
    }
}
