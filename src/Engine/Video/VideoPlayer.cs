using System.Numerics;
using Engine.Objects;
using Engine.Registry;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Video;

/// <summary>
/// Plays a video source into the texture of a raw image or a shape: the target fields, else one on the
/// same object. <see cref="Started"/> is raised when the first picture of a playback is shown (a loop
/// pass is the same playback), <see cref="Resumed"/> when a paused playback shows its first picture
/// again, <see cref="ErrorReceived"/> with the error text when the source cannot
/// be played, after which the player is stopped. Disabling the player stops it; with
/// <see cref="PlayOnAwake"/> it starts again each time it is enabled.
/// </summary>
/// <remarks>
/// The target is sized by <see cref="AspectRatio"/> each time a picture is shown: with
/// <see cref="VideoAspectRatio.FitHorizontally"/> a raw image keeps its rectangle's width and its height
/// becomes width over the picture's aspect (a quad keeps its x scale and its y scale follows; a plane its
/// z scale), so the whole picture shows undistorted, never cut and without bars. A layout group that
/// sizes the image overrides that height.
/// </remarks>
[ContentType]
public sealed class VideoPlayer : Behaviour
{
    private readonly HashSet<ushort> m_MutedTracks = [];
    private string m_Url = string.Empty;
    private IVideoStream? m_Stream;
    private bool m_StartedRaised;
    private bool m_ResumePending;
    private bool m_PlayRequested;
    private FitMemo? m_RawImageFit;
    private FitMemo? m_ShapeFit;

    public bool PlayOnAwake;

    /// <summary>At the end of the source the player opens it again and goes on playing.</summary>
    public bool IsLooping;

    public VideoAspectRatio AspectRatio = VideoAspectRatio.FitInside;

    public VideoAudioOutputMode AudioOutputMode = VideoAudioOutputMode.Direct;

    /// <summary>The raw image that shows the picture; when neither target is set, one on this object.</summary>
    public RawImage? TargetRawImage;

    /// <summary>The shape that shows the picture; when neither target is set, one on this object.</summary>
    public ShapeRenderer? TargetRenderer;

    /// <summary>Raised on the main thread when the first picture of a playback is shown.</summary>
    public event Action<VideoPlayer>? Started;

    /// <summary>
    /// Raised on the main thread when a playback that was paused after its first picture shows a picture
    /// again; a resumed playback is not a new one, so <see cref="Started"/> is not raised for it.
    /// </summary>
    public event Action<VideoPlayer>? Resumed;

    /// <summary>Raised on the main thread with the error text when the source cannot be played.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>The address and error of the last failure, which the log has heard of.</summary>
    private string? m_ToldCause;

    /// <summary>
    /// The source. Changing it while playing switches to the new source and goes on playing (a new
    /// playback, so <see cref="Started"/> is raised again); changing it while paused stops the player.
    /// </summary>
    [Serialized]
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
                Stop();
                if (wasPlaying)
                {
                    Play();
                }
            }
        }
    }

    /// <summary>True from <see cref="Play"/> until a pause, a stop, an error or the end of a source that does not loop.</summary>
    public bool IsPlaying { get; private set; }

    public bool IsPaused => m_Stream is not null && !IsPlaying;

    /// <summary>The texture the pictures go into; null before the first picture.</summary>
    public Texture? Texture { get; private set; }

    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"The video player on {GameObject.Name} cannot play while it is disabled.");
            return;
        }

        m_PlayRequested = false;
        if (m_Stream is not null)
        {
            m_ResumePending |= !IsPlaying && m_StartedRaised;
            m_Stream.SetPaused(false);
            IsPlaying = true;
            return;
        }

        m_StartedRaised = false;
        Open();
    }

    public void Pause()
    {
        m_PlayRequested = false;
        m_Stream?.SetPaused(true);
        IsPlaying = false;
    }

    public void Stop()
    {
        m_PlayRequested = false;
        m_ResumePending = false;
        CloseStream();
        IsPlaying = false;
    }

    /// <summary>Mutes or unmutes a sound track; only track 0 is played.</summary>
    public void SetDirectAudioMute(ushort trackIndex, bool mute)
    {
        var changed = mute ? m_MutedTracks.Add(trackIndex) : m_MutedTracks.Remove(trackIndex);
        if (changed && trackIndex == 0)
        {
            m_Stream?.SetMuted(mute);
        }
    }

    public bool GetDirectAudioMute(ushort trackIndex) => m_MutedTracks.Contains(trackIndex);

    protected override void OnEnable()
    {
        // NOTE: the object's activation may still be walking; opening waits for this player's next update.
        m_PlayRequested = PlayOnAwake;
    }

    protected override void Update()
    {
        if (m_PlayRequested)
        {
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
                m_ResumePending = false;
                Started?.Invoke(this);
            }
            else if (m_ResumePending)
            {
                m_ResumePending = false;
                Resumed?.Invoke(this);
            }
        }
        else if (m_Stream.HasEnded)
        {
            CloseStream();
            IsPlaying = false;
            if (IsLooping)
            {
                Open();
            }
        }
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        CloseStream();
        StreamingTexture.Release(Context.Renderer.Graphics, Texture);
        Texture = null;
    }

    private void Open()
    {
        IsPlaying = true;
        if (m_Url.Length == 0)
        {
            Fail("The video player has no URL to play.");
            return;
        }

        var withSound = AudioOutputMode == VideoAudioOutputMode.Direct;
        m_Stream = Context.Video.Open(m_Url, new VideoStreamOptions(withSound, GetDirectAudioMute(0), IsLooping));
    }

    private void Show(VideoFrame frame)
    {
        var graphics = Context.Renderer.Graphics;
        var texture = StreamingTexture.Fit(graphics, Texture, frame.Width, frame.Height);
        if (texture != Texture)
        {
            texture.Name = $"{GameObject.Name} video";
            Texture = texture;
        }

        graphics.UpdateTexture(Texture, frame.Rgba);
        var rawImage = TargetRawImage ?? (TargetRenderer is null ? GetComponent<RawImage>() : null);
        var shape = TargetRenderer ?? (TargetRawImage is null ? GetComponent<ShapeRenderer>() : null);
        if (rawImage is not null)
        {
            rawImage.Texture = Texture;
            FitRawImage(rawImage, Texture.Aspect);
        }

        if (shape is not null)
        {
            shape.Texture = Texture;
            FitShape(shape, Texture.Aspect);
        }
    }

    private void FitRawImage(RawImage image, float aspect)
    {
        if (image.GameObject.RectTransform is not { } rect)
        {
            return;
        }

        var current = rect.Rect.Size;
        var fitted = Fit(ref m_RawImageFit, current, aspect);
        if (fitted != current)
        {
            // The size delta moves the rectangle whatever its anchors, so stretched images fit too.
            rect.SizeDelta += fitted - current;
        }
    }

    private void FitShape(ShapeRenderer shape, float aspect)
    {
        if (shape.Shape == ShapeKind.Cube)
        {
            return;
        }

        // The picture's shape is kept in the world, so a quad under parents scaled unevenly (a page
        // scaled to its printed size) is fitted by its drawn size, not by its own scale.
        var transform = shape.Transform;
        var scale = transform.LocalScale;
        var plane = shape.Shape == ShapeKind.Plane;
        var world = transform.LocalToWorldMatrix;
        var acrossLength = new Vector3(world.M11, world.M12, world.M13).Length();
        var upLength = plane ? new Vector3(world.M31, world.M32, world.M33).Length() : new Vector3(world.M21, world.M22, world.M23).Length();
        var localAcross = scale.X;
        var localUp = plane ? scale.Z : scale.Y;
        if (acrossLength < 1e-9f || upLength < 1e-9f || MathF.Abs(localAcross) < 1e-9f || MathF.Abs(localUp) < 1e-9f)
        {
            return;
        }

        var perAcross = acrossLength / MathF.Abs(localAcross);
        var perUp = upLength / MathF.Abs(localUp);
        var current = new Vector2(acrossLength, upLength);
        var fitted = Fit(ref m_ShapeFit, current, aspect);
        if (fitted != current)
        {
            var across = MathF.CopySign(fitted.X / perAcross, localAcross);
            var up = MathF.CopySign(fitted.Y / perUp, localUp);
            transform.LocalScale = plane ? new Vector3(across, scale.Y, up) : new Vector3(across, up, scale.Z);
        }
    }

    /// <summary>
    /// The size for a target now. A size this player did not set (the first picture, or a change made by
    /// someone else) is the box to fit into; the box is kept, so a later picture of another shape fits the
    /// box the target was given rather than the size of the previous fit.
    /// </summary>
    private Vector2 Fit(ref FitMemo? memo, Vector2 current, float aspect)
    {
        var box = current;
        if (memo is { } last && Vector2.DistanceSquared(last.Result, current) < 1e-6f)
        {
            if (last.Aspect == aspect && last.Mode == AspectRatio)
            {
                return current;
            }

            box = last.Box;
        }

        var size = VideoFit.SizeFor(AspectRatio, aspect, box);
        memo = new FitMemo(box, aspect, AspectRatio, size);
        return size;
    }

    private void Fail(string message)
    {
        m_ResumePending = false;
        CloseStream();
        IsPlaying = false;

        // NOTE: a page found again plays its trailer again, and fails again for the same reason; the log
        // hears of one cause once. A listener of ErrorReceived tells it in its own words, so this line only
        // warns when nobody listens.
        var cause = m_Url + "\n" + message;
        var told = ErrorReceived is not null || cause == m_ToldCause;
        m_ToldCause = cause;
        var line = $"The video player on {GameObject.Name}: {message}";
        if (told)
        {
            Log.Info(line);
        }
        else
        {
            Log.Warning(line);
        }

        ErrorReceived?.Invoke(this, message);
    }

    private void CloseStream()
    {
        m_Stream?.Dispose();
        m_Stream = null;
    }

    /// <summary>The box a target was given and the size this player made it for a picture's aspect.</summary>
    private readonly record struct FitMemo(Vector2 Box, float Aspect, VideoAspectRatio Mode, Vector2 Result);
}
