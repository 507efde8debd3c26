namespace ContentTool.Brochures;

/// <summary>A trailer to publish: its name under the streaming-video path (without ".mp4"), the publisher's file, and the row that named it.</summary>
internal sealed record TrailerSource(string Name, string File, string Where);
