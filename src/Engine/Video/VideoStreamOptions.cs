namespace Engine.Video;

/// <summary>How a source is opened: with its sound (track 0) or without, muted at the start or not.</summary>
public sealed record VideoStreamOptions(bool Audio, bool Muted);
