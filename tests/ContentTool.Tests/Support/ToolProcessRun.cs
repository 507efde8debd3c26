using System.Diagnostics;

namespace ContentTool.Tests.Support;

/// <summary>The real tool as its own process (dotnet ContentTool.dll …), for what only a process shows: native output, signals, exit codes.</summary>
internal sealed class ToolProcessRun : IDisposable
{
    private readonly Process m_Process;
    private readonly Task<string> m_Output;
    private readonly Task<string> m_Error;

    private ToolProcessRun(Process process)
    {
        m_Process = process;
        m_Output = process.StandardOutput.ReadToEndAsync();
        m_Error = process.StandardError.ReadToEndAsync();
    }

    public int Id => m_Process.Id;

    /// <param name="environment">Settings added to the tool's environment (a temporary folder of its own, a small budget).</param>
    public static ToolProcessRun Start(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        // Through env, which restores Ctrl+C's signal and then becomes the tool (same process): a test
        // run started in the background of a script inherits SIGINT ignored, as a terminal's never is.
        var start = new ProcessStartInfo("env")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("--default-signal=INT");
        start.ArgumentList.Add("dotnet");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ContentTool.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        return new ToolProcessRun(Process.Start(start)!);
    }

    /// <summary>Runs the tool to its end, at most two minutes.</summary>
    public static ToolResult Run(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        using var run = Start(environment, args);
        return run.Wait(TimeSpan.FromMinutes(2));
    }

    public ToolResult Wait(TimeSpan limit)
    {
        if (!m_Process.WaitForExit(limit))
        {
            m_Process.Kill(entireProcessTree: true);
            Assert.Fail($"The tool did not end within {limit.TotalSeconds:0} s.");
        }

        return new ToolResult(m_Process.ExitCode, m_Output.Result, m_Error.Result);
    }

    public void Dispose()
    {
        if (!m_Process.HasExited)
        {
            m_Process.Kill(entireProcessTree: true);
        }

        m_Process.Dispose();
    }
}
