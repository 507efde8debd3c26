namespace Engine.Tracking;

/// <summary>One printed page of a dataset: its name, its picture (PNG or JPEG bytes) and its printed size in scene units.</summary>
public sealed record TrackingDatasetTarget(string Name, string ImageFile, float Width, float Height, byte[] Image);
