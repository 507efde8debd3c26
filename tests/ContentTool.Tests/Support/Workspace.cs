/*
 * Gives a test its own folder under the temp path and runs the tool in it through ToolCommand,
 * without starting a process. A typical test calls WithDemo to write a source, then BuildOk to
 * turn it into a site, and reads the result below Site. The Ok variants fail the test with the
 * tool's error text, while Build hands back whatever exit code came out.
 */
using ContentTool.Cli;

namespace ContentTool.Tests.Support;

/// <summary>A fresh folder per test holding a source and a site beside it, removed when the test ends.</summary>
internal sealed class Workspace : IDisposable
{
    public Workspace()
    {
        // The GUID keeps tests that run at the same time out of each other's folders. Only the
        // root is made here; the source and site folders are left to the tool.
        Root = Path.Combine(Path.GetTempPath(), "content-tool-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string Source => Path.Combine(Root, "source");

    public string Site => Path.Combine(Root, "site");

    /// <summary>Runs the tool in-process, as its command line would.</summary>
    public static ToolResult Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = ToolCommand.Run(args, output, error);
        return new ToolResult(code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Returns the workspace so that a build can be chained. With a folder given, the demo goes
    /// there and a later build must name it as its source.
    /// </summary>
    public Workspace WithDemo(string? folder = null)
    {
        var result = Run("demo", "--out", folder ?? Source);
        Assert.True(result.Code == 0, result.Error);
        return this;
    }

    public ToolResult Build(string? site = null, string? source = null, params string[] more) =>
        Run(["build", "--source", source ?? Source, "--out", site ?? Site, .. more]);

    public ToolResult BuildOk(string? site = null, string? source = null)
    {
        var result = Build(site, source);
        Assert.True(result.Code == 0, result.Error);
        return result;
    }

    /// <summary>Every file below <paramref name="folder"/> with its bytes, by '/'-separated relative path.</summary>
    public static SortedDictionary<string, byte[]> Snapshot(string folder)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
        {
            // Forward slashes and the ordinal order make snapshots comparable whatever the
            // platform or culture.
            files[Path.GetRelativePath(folder, file).Replace('\\', '/')] = File.ReadAllBytes(file);
        }

        return files;
    }

    public void Dispose()
    {
        try
        {
            // A test may have removed the folder itself, which is fine; other failures, such as a
            // file still held open, do surface.
            Directory.Delete(Root, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
