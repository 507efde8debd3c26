using ContentTool.Building;
using ContentTool.Checking;
using ContentTool.Demo;
using Engine.Serialization;

namespace ContentTool.Cli;

/// <summary>Runs one command line: 0 on success, 1 with one sentence on the error writer.</summary>
internal static class ToolCommand
{
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var parsed = ToolArguments.Parse(args, out var problem);
        if (parsed is null)
        {
            error.WriteLine(problem + " See ContentTool --help.");
            return 1;
        }

        try
        {
            switch (parsed.Command)
            {
                case "help":
                    output.WriteLine(ToolArguments.Usage);
                    return 0;
                case "demo":
                    var count = DemoSource.Write(parsed.Output!);
                    output.WriteLine($"Wrote the demo source ({count} files) to {Path.GetFullPath(parsed.Output!)}.");
                    return 0;
                case "check":
                    var check = RecognitionCheck.Run(parsed.Dataset!, parsed.Camera!, parsed.Output!);
                    output.WriteLine($"Checked {check.Frames} frames of {parsed.Camera} against {check.Pages.Count} pages; wrote {Path.GetFullPath(parsed.Output!)}.");
                    foreach (var page in check.Pages)
                    {
                        output.WriteLine(page.Describe(check.Frames));
                    }

                    return 0;
                default:
                    var summary = SiteBuilder.Build(parsed.Source!, parsed.Output!, parsed.Platform);
                    output.WriteLine(
                        $"Built the site in {summary.Output}: {summary.Bundles.Count} bundles and their manifest in storage/{summary.BundleFolder}, "
                        + $"{summary.Projects} projects ({summary.DebugProjects} in the debug list), {summary.Files} files.");
                    return 0;
            }
        }
        catch (ContentToolException ex)
        {
            error.WriteLine(ex.Message);
        }
        catch (ContentException ex)
        {
            error.WriteLine($"The content cannot be packed: {ex.Message}.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"A file of the source or the output could not be used: {ex.Message}");
        }
        catch (Exception ex)
        {
            // NOTE: a fault of the tool itself still ends in one sentence and exit code 1, never a stack trace.
            error.WriteLine($"The content tool failed ({ex.GetType().Name}): {ex.Message}");
        }

        return 1;
    }
}
