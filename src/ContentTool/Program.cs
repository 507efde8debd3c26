/*
 * Installs interruption handling before the command runs, then returns its result as exit code.
 */
using ContentTool.Cli;

namespace ContentTool;

internal static class Program
{
    public static int Main(string[] args)
    {
        using var interruption = Interruption.Install(Console.Error);
        return ToolCommand.Run(args, Console.Out, Console.Error);
    }
}
