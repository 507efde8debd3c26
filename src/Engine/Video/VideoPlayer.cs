using Engine.Objects;
using Engine.Registry;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Video;

/// <summary>
/// Plays a video source into the texture of a raw image or a shape: the target fields, else one on the
/// same object. <see cref="Started"/> is raised when the first picture after <see cref="Play"/> is shown,
/// <see cref="ErrorReceived"/> with the error text when the source cannot be played. Disabling the
/// player stops it.
/// </summary>
[ContentType]
public sealed class VideoPlayer : Behaviour
{
    private readonly HashSet<ushort> m_MutedTracks = [];
    private string m_Url = string.Empty;
    private IVideoStream? m_Stream;
    private bool m_StartedRaised;
    private bool m_PlayRequested;

    public bool PlayOnAwake;

    public bool IsLooping;

    public VideoAspectRatio AspectRatio = VideoAspectRatio.FitInside;

    public VideoAudioOutputMode AudioOutputMode = VideoAudioOutputMode.Direct;

    /// <summary>The raw image that shows the picture; when neither target is set, one on this object.</summary>
    public RawImage? TargetRawImage;

    /// <summary>The shape that shows the picture; when neither target is set, one on this object.</summary>
    public ShapeRenderer? TargetRenderer;

    /// <summary>Raised on the main thread when the first picture of a playback is shown.</summary>
    public event Action<VideoPlayer>? Started;

    /// <summary>Raised on the main thread with the error text when the source cannot be played.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>The source; changing it while playing switches to the new source and goes on playing.</summary>
    public string Url
    {
        get => m_Url;
        set
        {
            value ??= string.Empty;
            if (value == m_Url)
            {
                return;
            }

            m_Url = value;
            if (m_Stream is not null)
            {
                var wasPlaying = IsPlaying;
                CloseStream();
                if (wasPlaying)
                {
                    Play();
                }
            }
        }
    }

    public bool IsPlaying { get; private set; }

    public bool IsPaused => m_Stream is not null && !IsPlaying;

    /// <summary>The texture the pictures go into; null before the first picture.</summary>
    public Texture? Texture { get; private set; }

    /// <summary>Width over height of the source, once its first picture is known.</summary>
    public float? SourceAspect => Texture?.Aspect;

    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"The video player on {GameObject.Name} cannot play while it is disabled.");
            return;
        }

        if (m_Stream is not null)
        {
            m_Stream.SetPaused(false);
            IsPlaying = true;
            return;
        }

        m_StartedRaised = false;
        IsPlaying = true;
        if (m_Url.Length == 0)
        {
            Fail("The video player has no URL to play.");
            return;
        }

        m_Stream = Context.Video.Open(m_Url, new VideoStreamOptions(AudioOutputMode == VideoAudioOutputMode.Direct, GetDirectAudioMute(0)));
    }

    public void Pause()
    {
        m_Stream?.SetPaused(true);
        IsPlaying = false;
    }

    public void Stop()
    {
        CloseStream();
        IsPlaying = false;
    }

    public void SetDirectAudioMute(ushort trackIndex, bool mute)
    {
        var changed = mute ? m_MutedTracks.Add(trackIndex) : m_MutedTracks.Remove(trackIndex);
        if (changed && trackIndex == 0)
        {
            m_Stream?.SetMuted(mute);
        }
    }

    public bool GetDirectAudioMute(ushort trackIndex) => m_MutedTracks.Contains(trackIndex);

    protected override void Awake()
    {
        if (PlayOnAwake && Enabled && GameObject.ActiveInHierarchy)
        {
            // The object's activation is still being walked; start on the first frame instead.
            m_PlayRequested = true;
        }
    }

    protected override void Update()
    {
        if (m_PlayRequested)
        {
            m_PlayRequested = false;
            Play();
        }

        if (m_Stream is null || !IsPlaying)
        {
            return;
        }

        if (m_Stream.Error is { } error)
        {
            Fail(error);
            return;
        }

        if (m_Stream.TakeFrame() is { } frame)
        {
            Show(frame);
            if (!m_StartedRaised)
            {
                m_StartedRaised = true;
                Started?.Invoke(this);
            }
        }
        else if (m_Stream.HasEnded)
        {
            CloseStream();
            IsPlaying = false;
            if (IsLooping)
            {
                Play();
            }
        }
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        CloseStream();
        if (Texture is not null)
        {
            Context.Renderer.Graphics.Release(Texture);
            Texture.IsDestroyed = true;
            Texture = null;
        }
    }

    private void Show(VideoFrame frame)
    {
        var graphics = Context.Renderer.Graphics;
        if (Texture is null || Texture.Width != frame.Width || Texture.Height != frame.Height)
        {
            if (Texture is not null)
            {
                graphics.Release(Texture);
                Texture.IsDestroyed = true;
            }

            Texture = graphics.CreateTexture(frame.Width, frame.Height);
        }

        graphics.UpdateTexture(Texture, frame.Rgba);
        var rawImage = TargetRawImage ?? (TargetRenderer is null ? GetComponent<RawImage>() : null);
        var shape = TargetRenderer ?? (TargetRawImage is null ? GetComponent<ShapeRenderer>() : null);
        if (rawImage is not null)
        {
            rawImage.Texture = Texture;
            rawImage.UvRect = VideoFit.UvFor(AspectRatio, Texture.Aspect, rawImage.GameObject.RectTransform?.Rect.Size);
        }

        if (shape is not null)
        {
            shape.Texture = Texture;
        }
    }

    private void Fail(string message)
    {
        CloseStream();
        IsPlaying = false;
        ErrorReceived?.Invoke(this, message);
    }

    private void CloseStream()
    {
        m_Stream?.Dispose();
        m_Stream = null;
    }
}
