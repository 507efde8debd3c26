namespace Engine.Video;

/// <summary>
/// One source being decoded. Decoding runs on the backend's threads; the engine calls every member
/// from the main thread, once per frame.
/// </summary>
public interface IVideoStream : IDisposable
{
    /// <summary>
    /// The newest picture that is due by now and not yet taken; null when there is none. Its bytes may be
    /// reused for a later picture once this is called again, so copy them out (into a texture) before.
    /// </summary>
    VideoFrame? TakeFrame();

    /// <summary>Why the source cannot be played (not found, not a video, no connection); null while all is well.</summary>
    string? Error { get; }

    /// <summary>Every picture has been shown.</summary>
    bool HasEnded { get; }

    void SetPaused(bool paused);

    void SetMuted(bool muted);
}
