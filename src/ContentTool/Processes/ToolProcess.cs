using System.ComponentModel;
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
        try
        {
            result = ShortProcess.Run(program, arguments, limit);
        }
        catch (Win32Exception)
        {
            throw new ContentToolException(missing);
        }

        return result.TimedOut ? throw new ContentToolException(tooLong) : result;
    }
}
