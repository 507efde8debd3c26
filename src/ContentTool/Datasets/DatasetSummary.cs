namespace ContentTool.Datasets;

/// <summary>What the dataset command wrote: where, how many pages, and the printed size of the first.</summary>
internal sealed record DatasetSummary(string Output, int Pages, decimal WidthMillimetres, decimal FirstHeightMillimetres, long Bytes);
