namespace Engine.Video;

/// <summary>The backend of hosts that decode no video: every source reports that it cannot be played.</summary>
public sealed class UnavailableVideoBackend : IVideoBackend
{
    public const string Message = "Video playback is not available on this host.";

    public IVideoStream Open(string url, VideoStreamOptions options) => new FailedStream(Message);

    /// <summary>A stream that failed before it began.</summary>
    public sealed class FailedStream(string error) : IVideoStream
    {
        public string? Error { get; } = error;

        public bool HasEnded => false;

        public VideoFrame? TakeFrame() => null;

        public void SetPaused(bool paused)
        {
        }

        public void SetMuted(bool muted)
        {
        }

        public void Dispose()
        {
        }
    }
}
