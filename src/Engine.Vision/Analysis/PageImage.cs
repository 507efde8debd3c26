namespace Engine.Vision.Analysis;

/// <summary>One page picture to analyse: its name and its PNG or JPEG bytes.</summary>
public sealed record PageImage(string Name, byte[] Image);
