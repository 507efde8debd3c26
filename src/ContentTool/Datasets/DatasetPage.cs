namespace ContentTool.Datasets;

/// <summary>One target of a tracking dataset: its name, its picture and the picture's file extension, and its printed size in metres.</summary>
internal sealed record DatasetPage(string Name, byte[] Image, string Extension, decimal Width, decimal Height);
