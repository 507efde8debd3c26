namespace ContentTool.Processes;

/// <summary>How a helper program ended: its exit code and what it wrote on each stream.</summary>
internal readonly record struct ToolProcessResult(int ExitCode, string Output, string Errors)
{
    /// <summary>The error stream's non-empty lines, trimmed.</summary>
    public string[] ErrorLines => Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
