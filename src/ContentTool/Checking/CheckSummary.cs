namespace ContentTool.Checking;

/// <summary>How many frames a check read and what it saw of each page of the dataset, in the dataset's order.</summary>
internal sealed record CheckSummary(int Frames, IReadOnlyList<PageTally> Pages);
