using Engine.Logging;

namespace Engine.Desktop.Video;

/// <summary>How <see cref="FfmpegVideoBackend"/> runs the ffmpeg program.</summary>
public sealed record FfmpegVideoOptions
{
    /// <summary>The ffmpeg program: a name looked up on PATH, or a path.</summary>
    public string FfmpegPath { get; init; } = "ffmpeg";

    /// <summary>The ffprobe program; by default the one beside <see cref="FfmpegPath"/>, or "ffprobe" on PATH.</summary>
    public string? FfprobePath { get; init; }

    /// <summary>How long the network may send nothing before a source fails as timed out.</summary>
    public TimeSpan ReadTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Whether sources are played with their sound when the machine has a sound device.</summary>
    public bool Audio { get; init; } = true;

    /// <summary>Where the backend reports what it could not do (no ffmpeg, no sound device).</summary>
    public Logger? Log { get; init; }

    internal string ProbePath => FfprobePath ?? (Path.GetDirectoryName(FfmpegPath) is { Length: > 0 } folder
        ? Path.Combine(folder, "ffprobe")
        : "ffprobe");
}
