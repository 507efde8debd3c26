using System.ComponentModel;
using ContentTool.Cli;
using Engine.Platform;

namespace ContentTool.Processes;

/// <summary>
/// Runs a helper program (ffmpeg, ffprobe, pdftoppm) to its end within a time limit; a missing program
/// or one that overruns is a sentence for the publisher.
/// </summary>
internal static class ToolProcess
{
    /// <param name="missing">The sentence when the program cannot be started (which package to install).</param>
    /// <param name="tooLong">The sentence when it runs past <paramref name="limit"/>; it is killed first.</param>
    public static ShortProcessResult Run(string program, IReadOnlyList<string> arguments, TimeSpan limit, string missing, string tooLong)
    {
        ShortProcessResult result;
        Interruption.ChildStarted();
        try
        {
            // A stopped run ends its helpers with it, rather than leaving them rendering on alone.
            result = ShortProcess.RunAsync(program, arguments, limit, Interruption.Token).GetAwaiter().GetResult();
        }
        catch (Win32Exception)
        {
            throw new ContentToolException(missing);
        }
        finally
        {
            Interruption.ChildEnded();
        }

        return result.TimedOut ? throw new ContentToolException(tooLong) : result;
    }
}
