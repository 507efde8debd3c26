namespace Engine.Video;

/// <summary>
/// Plays every source as a small grey picture, except the sources given an error; remembers what was
/// opened. For headless runs and tests of the code that drives players.
/// </summary>
public sealed class ScriptedVideoBackend : IVideoBackend
{
    private readonly Dictionary<string, string> m_Errors = [];
    private readonly Dictionary<string, (int Width, int Height)> m_Sizes = [];
    private readonly List<ScriptedVideoStream> m_Opened = [];

    public IReadOnlyList<ScriptedVideoStream> Opened => m_Opened;

    /// <summary>Frames a stream waits before its first picture.</summary>
    public int FramesBeforeFirstPicture { get; set; } = 1;

    /// <summary>Pictures a source has before it ends; null plays it for ever.</summary>
    public int? PicturesPerSource { get; set; }

    public void FailWith(string url, string error) => m_Errors[url] = error;

    /// <summary>The picture size of a source; others are 4 × 2.</summary>
    public void SizeOf(string url, int width, int height) => m_Sizes[url] = (width, height);

    public IVideoStream Open(string url, VideoStreamOptions options)
    {
        var (width, height) = m_Sizes.GetValueOrDefault(url, (4, 2));
        var stream = new ScriptedVideoStream(url, options, m_Errors.GetValueOrDefault(url), FramesBeforeFirstPicture, PicturesPerSource, width, height);
        m_Opened.Add(stream);
        return stream;
    }

    /// <summary>A stream that shows a picture every frame once its wait is over, until it has shown its count.</summary>
    public sealed class ScriptedVideoStream(
        string url, VideoStreamOptions options, string? error, int wait, int? pictures, int width, int height) : IVideoStream
    {
        private int m_Wait = wait;

        public string Url { get; } = url;

        public VideoStreamOptions Options { get; } = options;

        public string? Error { get; private set; } = error;

        public bool HasEnded => PicturesTaken >= pictures;

        public bool IsPaused { get; private set; }

        public bool IsMuted { get; private set; } = options.Muted;

        public bool IsDisposed { get; private set; }

        public int PicturesTaken { get; private set; }

        /// <summary>Makes the stream fail now, as a connection that breaks in the middle would.</summary>
        public void FailNow(string error) => Error = error;

        public VideoFrame? TakeFrame()
        {
            if (IsPaused || IsDisposed || Error is not null || HasEnded)
            {
                return null;
            }

            if (m_Wait-- > 0)
            {
                return null;
            }

            PicturesTaken++;
            return new VideoFrame(width, height, Enumerable.Repeat((byte)128, width * height * 4).ToArray());
        }

        public void SetPaused(bool paused) => IsPaused = paused;

        public void SetMuted(bool muted) => IsMuted = muted;

        public void Dispose() => IsDisposed = true;
    }
}
