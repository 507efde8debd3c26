namespace ContentTool.Tests.Support;

/// <summary>The exit code and the two output streams of one run of the tool.</summary>
internal sealed record ToolResult(int Code, string Output, string Error);
