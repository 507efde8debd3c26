namespace Engine.Video;

/// <summary>
/// How a source is opened: with its sound (track 0) or without, muted at the start or not, and whether
/// it plays again from the start at its end without ending (a backend that cannot still lets it end).
/// </summary>
public sealed record VideoStreamOptions(bool Audio, bool Muted, bool Loop = false);
