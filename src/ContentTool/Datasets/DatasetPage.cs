namespace ContentTool.Datasets;

/// <summary>
/// One target of a tracking dataset: its name, its picture and the picture's file extension, its
/// printed size in metres, and the name the publisher knows the page by ("front.png", "season.pdf page 3").
/// </summary>
internal sealed record DatasetPage(string Name, byte[] Image, string Extension, decimal Width, decimal Height, string? Source = null);
