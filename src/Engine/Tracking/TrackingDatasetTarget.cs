namespace Engine.Tracking;

/// <summary>One printed page of a dataset: its name, its picture (PNG or JPEG bytes) and its printed size in scene units.</summary>
public sealed record TrackingDatasetTarget(string Name, string ImageFile, float Width, float Height, byte[] Image)
{
    /// <summary>The name the publisher knows the page by ("front.png", "season.pdf page 3"), for reports; null in datasets that do not say.</summary>
    public string? Source { get; init; }
}
