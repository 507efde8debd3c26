namespace ContentTool.Datasets;

/// <summary>What the dataset command wrote: where, how many pages, the printed size of the first, and the warnings on poor pages built anyway.</summary>
internal sealed record DatasetSummary(string Output, int Pages, decimal WidthMillimetres, decimal FirstHeightMillimetres, long Bytes, IReadOnlyList<string> Warnings);
