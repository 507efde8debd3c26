/*
 * Passes the arguments and console writers to ToolCommand, whose result becomes the exit code.
 */
using ContentTool.Cli;

namespace ContentTool;

internal static class Program
{
    public static int Main(string[] args) => ToolCommand.Run(args, Console.Out, Console.Error);
}
