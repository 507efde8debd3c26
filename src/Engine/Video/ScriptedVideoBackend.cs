namespace Engine.Video;

/// <summary>
/// Plays every source as a small grey picture, except the sources given an error; remembers what was
/// opened. For headless runs and tests of the code that drives players.
/// </summary>
public sealed class ScriptedVideoBackend : IVideoBackend
{
    private readonly Dictionary<string, string> m_Errors = [];
    private readonly List<ScriptedVideoStream> m_Opened = [];

    public IReadOnlyList<ScriptedVideoStream> Opened => m_Opened;

    /// <summary>Frames a stream waits before its first picture.</summary>
    public int FramesBeforeFirstPicture { get; set; } = 1;

    public void FailWith(string url, string error) => m_Errors[url] = error;

    public IVideoStream Open(string url, VideoStreamOptions options)
    {
        var stream = new ScriptedVideoStream(url, options, m_Errors.GetValueOrDefault(url), FramesBeforeFirstPicture);
        m_Opened.Add(stream);
        return stream;
    }

    /// <summary>A stream that shows a 4 × 2 picture every frame once its wait is over.</summary>
    public sealed class ScriptedVideoStream(string url, VideoStreamOptions options, string? error, int wait) : IVideoStream
    {
        private int m_Wait = wait;

        public string Url { get; } = url;

        public VideoStreamOptions Options { get; } = options;

        public string? Error { get; } = error;

        public bool HasEnded => false;

        public bool IsPaused { get; private set; }

        public bool IsMuted { get; private set; } = options.Muted;

        public bool IsDisposed { get; private set; }

        public VideoFrame? TakeFrame()
        {
            if (IsPaused || IsDisposed || Error is not null)
            {
                return null;
            }

            return m_Wait-- > 0 ? null : new VideoFrame(4, 2, Enumerable.Repeat((byte)128, 4 * 2 * 4).ToArray());
        }

        public void SetPaused(bool paused) => IsPaused = paused;

        public void SetMuted(bool muted) => IsMuted = muted;

        public void Dispose() => IsDisposed = true;
    }
}
