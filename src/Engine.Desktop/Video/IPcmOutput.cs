namespace Engine.Desktop.Video;

/// <summary>
/// Where a video's sound goes: 48 kHz stereo 16-bit PCM in blocks of <see cref="FramesPerWrite"/> frames.
/// Safe to call from the feeding thread and the main thread; every call after dispose does nothing.
/// </summary>
internal interface IPcmOutput : IDisposable
{
    int FramesPerWrite { get; }

    /// <summary>A block can be written now without dropping one that has not been played.</summary>
    bool NeedsData { get; }

    void Write(ReadOnlySpan<byte> pcm);

    void Play();

    void Pause();

    void Resume();

    /// <summary>Muted sound goes on being played, as silence, so it stays in step with the pictures.</summary>
    void SetMuted(bool muted);
}
