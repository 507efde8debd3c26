namespace Engine.Platform;

/// <summary>How a program run by <see cref="ShortProcess"/> ended: its exit code and what it wrote on each stream.</summary>
/// <param name="TimedOut">It ran past its time limit and was killed; the exit code is then the kill's.</param>
public sealed record ShortProcessResult(int ExitCode, string Output, string Errors, bool TimedOut)
{
    /// <summary>The error stream's non-empty lines, trimmed.</summary>
    public string[] ErrorLines => Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
