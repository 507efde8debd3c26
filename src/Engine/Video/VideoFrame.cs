namespace Engine.Video;

/// <summary>One decoded picture: RGBA rows, top row first.</summary>
public sealed record VideoFrame(int Width, int Height, byte[] Rgba);
