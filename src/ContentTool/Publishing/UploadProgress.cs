using ContentTool.Cli;

namespace ContentTool.Publishing;

/// <summary>
/// The console's view of an upload: how much of the archive has gone out, as <see cref="WorkProgress"/>
/// shows any long work. It names bytes only, never the server's address or the token, and no time left:
/// the first pieces fill the connection's buffers far faster than the network drains them, so an early
/// estimate would be far too short.
/// </summary>
internal sealed class UploadProgress
{
    private readonly WorkProgress m_Progress;

    /// <param name="rewrite">True for a terminal: the line is rewritten in place.</param>
    public UploadProgress(TextWriter output, bool rewrite)
    {
        m_Progress = new WorkProgress(output, rewrite, "Uploading the release", ("byte", "bytes"), elapsed: null);
    }

    /// <summary>A writer on the console rewrites its line unless the console's output goes elsewhere.</summary>
    public static UploadProgress For(TextWriter output) => new(output, WorkProgress.IsTerminal(output));

    /// <summary>Called as bytes go out, with the bytes sent so far and the archive's length.</summary>
    public void Report(long sent, long total) => m_Progress.Report(sent, (long?)total);

    /// <summary>Ends a rewritten line that stopped short of 100 % (a refused upload), so what follows starts on a line of its own.</summary>
    public void End() => m_Progress.End();
}
